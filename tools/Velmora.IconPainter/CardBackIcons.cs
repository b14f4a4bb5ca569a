using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.IconPainter;

/// <summary>The card back, painted by the game's own painter at each icon size, upright on a transparent square.</summary>
internal static class CardBackIcons
{
    public static readonly int[] LinuxSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The macOS icon types and the pixel size each holds (the @2x ones are twice their name).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static int[] Sizes => [.. LinuxSizes.Concat(IcoSizes).Concat(IcnsEntries.Select(e => e.Size)).Distinct().Order()];

    /// <summary>PNG bytes per size. Opens a hidden window for the GL context the painter draws with.</summary>
    public static Dictionary<int, byte[]> Paint(IEnumerable<int> sizes)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Velmora icons");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("No window could be opened: run under a display (xvfb-run -a).");
        try
        {
            var pictures = new Dictionary<int, byte[]>();
            foreach (var size in sizes)
                pictures[size] = PaintOne(size);
            return pictures;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static byte[] PaintOne(int size)
    {
        // The card keeps the game's 5 : 7 proportion and the square's full height.
        var width = Math.Max(1, (int)MathF.Round(size * ArtGenerator.CardWidth / (float)ArtGenerator.CardHeight));
        using var canvas = new ArtCanvas(width, size);
        var texture = canvas.Paint(CardPainter.Edge, CardPainter.PaintBack);
        var image = Raylib.LoadImageFromTexture(texture);
        Raylib.UnloadTexture(texture);
        // Render targets are stored bottom-up.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageResizeCanvas(ref image, size, size, (size - width) / 2, 0, new Color(0, 0, 0, 0));
        var file = Path.Combine(Path.GetTempPath(), $"velmora-icon-{Environment.ProcessId}-{size}.png");
        try
        {
            if (!Raylib.ExportImage(image, file))
                throw new IOException($"The {size} px icon could not be written.");
            return File.ReadAllBytes(file);
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }
}
