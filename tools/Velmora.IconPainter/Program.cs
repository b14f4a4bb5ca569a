using Velmora.IconPainter;

// Paints the application icons from the game's own card back, into the folder given (or the desktop's
// Packaging/icons): PNGs for Linux, an .ico for Windows and an .icns for macOS. It needs a display:
//   xvfb-run -a dotnet run --project tools/Velmora.IconPainter
var folder = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "src", "Velmora.Desktop", "Packaging", "icons");
Directory.CreateDirectory(folder);
var pictures = CardBackIcons.Paint(CardBackIcons.Sizes);
foreach (var size in CardBackIcons.LinuxSizes)
    File.WriteAllBytes(Path.Combine(folder, $"velmora-{size}.png"), pictures[size]);
File.WriteAllBytes(Path.Combine(folder, "velmora.ico"), IconFiles.Ico(CardBackIcons.IcoSizes.Select(s => (s, pictures[s]))));
File.WriteAllBytes(Path.Combine(folder, "velmora.icns"), IconFiles.Icns(CardBackIcons.IcnsEntries.Select(e => (e.Type, pictures[e.Size]))));
Console.WriteLine($"Icons written to {folder}");
return 0;

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
            return dir.FullName;
    }
    throw new InvalidOperationException("Run from inside the repository, or name the output folder.");
}
