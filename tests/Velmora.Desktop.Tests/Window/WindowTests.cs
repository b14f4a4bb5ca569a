/*
 * Starts the game as its own process and judges it by what it leaves behind: exit code, output,
 * log and the pixels of its screenshots. Most tests let a run end by itself and then read the
 * results, while the window-class test keeps the game running and queries the X server meanwhile.
 * Every test works in a temporary folder of its own, deleted afterwards. The failure tests also
 * check that no picture was written.
 */
using Raylib_cs;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The real window, started as a process (on the tests' own virtual X server when there is no display).</summary>
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>The start-a-game button of the game screen, on the 1080 × 1920 design surface.</summary>
    private const string StartButton = "540,1660";

    private const string DevAccount = "windowtest:secret1";

    /// <summary>
    /// These must match the colours the game draws: Paper is the card face and Bars the area
    /// outside the surface. The counts below take a small tolerance as their second argument.
    /// </summary>
    private static readonly Color Paper = new(255, 255, 252, 255);
    private static readonly Color Placeholder = new(255, 0, 255, 255);
    private static readonly Color Bars = new(6, 22, 16, 255);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void StartsDrawsAndWritesAScreenshotThatIsNotBlank()
    {
        var path = Path.Combine(folder, "first.png");

        var run = DesktopProcess.Run(folder, Timeout, "--screenshot", path, "--frames", "5");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), "no screenshot written");
        Assert.Contains("first frame shown", run.Output + run.Errors, StringComparison.Ordinal);
        var shot = Screenshot.Load(path);
        // Compares the 540:960 shape by cross-multiplying, so a screenshot at a higher pixel
        // density passes too: for 1080 × 1920 both sides are 1,036,800.
        Assert.Equal(540 * shot.Height, 960 * shot.Width);
        Assert.True(shot.DistinctColors() > 300, $"only {shot.DistinctColors()} colours: the frame is blank or flat");
        // Bars may cover less than a twentieth of the picture; a window showing only its
        // background would be nearly all that colour.
        Assert.True(shot.Count(Bars, 2) < shot.Width * shot.Height / 20, "the surface was not drawn");
        // The magenta checkerboard stands for a picture name the art does not know.
        Assert.Equal(0, shot.Count(Placeholder, 8));
    }

    [WindowTheory]
    // 16:9 takes the landscape surface whole; 3:1 is wider than the widest surface (2560 x 1080): at 400 high
    // it is 948 wide, centred, with bars from 0 to 126 and from 1074 on.
    [InlineData(960, 540, new[] { 5, 300, 660, 955 }, new int[0])]
    [InlineData(1200, 400, new[] { 130, 600, 1070 }, new[] { 5, 120, 1080, 1195 })]
    public void FillsALandscapeWindowWithTheLandscapeSurface(int width, int height, int[] surface, int[] bars)
    {
        var path = Path.Combine(folder, "wide.png");

        var run = DesktopProcess.Run(folder, Timeout, "--screenshot", path, "--frames", "2", "--size", $"{width}x{height}");

        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = Screenshot.Load(path);
        Assert.Equal(width * shot.Height, height * shot.Width);
        // The sample points are in window units while the picture may be denser: if a 1200 wide
        // window gives a 2400 wide picture, x = 130 is read at 260.
        var scale = shot.Width / (float)width;
        foreach (var x in surface)
            Assert.NotEqual(Bars, shot.At((int)(x * scale), shot.Height / 2));
        foreach (var x in bars)
            Assert.Equal(Bars, shot.At((int)(x * scale), shot.Height / 2));
    }

    [WindowFact]
    public void AScriptedClickOnTheStartButtonDealsACard()
    {
        var still = Path.Combine(folder, "still.png");
        var clicked = Path.Combine(folder, "clicked.png");

        // The development account signs in and opens the table, which a first start would not show.
        var quiet = DesktopProcess.Run(folder, Timeout, "--dev-account", DevAccount, "--screenshot", still, "--frames", "200");
        // Differs from the quiet run only in the click and the output file, so a card seen here
        // alone comes from the click. Clicking at frame 120 of 200 leaves 80 frames for the deal
        // to show.
        var played = DesktopProcess.Run(folder, Timeout, "--dev-account", DevAccount, "--screenshot", clicked, "--frames", "200", "--click", StartButton + "@120");

        Assert.True(quiet.ExitCode == 0, quiet.ToString());
        Assert.True(played.ExitCode == 0, played.ToString());
        var before = Screenshot.Load(still);
        var after = Screenshot.Load(clicked);
        // A card face lies on the table after the click, and only then.
        var card = before.Width * before.Height / 40;
        Assert.True(before.Count(Paper, 3) < card / 10, "a card face was on the table before any click");
        Assert.True(after.Count(Paper, 3) > card, "no card face on the table after the start button was clicked");
        // Only the middle half of the height is compared, so changes in the top and bottom
        // quarters don't count as the card.
        Assert.True(before.Differences(after, 0, before.Height / 4, before.Width, before.Height * 3 / 4) > card);
    }

    [WindowFact]
    public void AMalformedAppsettingsFileIsNamedInTheLogAndTheGameExitsInsteadOfAborting()
    {
        // Elsewhere the test returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux())
            return;
        // The broken settings go next to a separate installation of the program, so the one the
        // other tests run keeps its own file.
        var program = Directory.CreateDirectory(Path.Combine(folder, "program")).FullName;
        var entry = DesktopProcess.InstallIn(program);
        // The text stops after a colon, so it cannot be parsed as JSON.
        File.WriteAllText(Path.Combine(program, "appsettings.json"), "{ \"Velmora\": { \"ServiceBaseAddress\": ");

        var run = DesktopProcess.Run(entry, folder, Timeout, display: true, "--screenshot", Path.Combine(folder, "none.png"));

        // Exit code 1 is the game's own orderly ending; a process aborted by an unhandled
        // exception ends with another code.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Start-up failed", run.Errors, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(program, "appsettings.json"), run.Errors, StringComparison.Ordinal);
        // The .NET runtime prints these words when nothing catches an exception.
        Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "none.png")));
    }

    public static TheoryData<string?, string> MissingDisplays => new()
    {
        { null, "no display to open a window on" },
        // A display named but not there: the window library would end the process with signal 11.
        { ":4711", "the display :4711 does not answer" },
    };

    [LinuxTheory]
    [MemberData(nameof(MissingDisplays))]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsWith1(string? display, string said)
    {
        // WAYLAND_DISPLAY is cleared too, otherwise a developer's Wayland session could offer a
        // display and the case would not arise.
        var run = DesktopProcess.Run(folder, Timeout, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--screenshot", Path.Combine(folder, "none.png"));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(said, run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "none.png")));
        // Standard error may hold more than the message, so the single line is counted in the log,
        // by its ERROR level.
        var errors = File.ReadAllLines(Path.Combine(folder, "data", "velmora.log")).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, string.Join("\n", errors));
    }

    /// <summary>Docks tie a window to its menu entry by the X11 class, which the entry names as StartupWMClass.</summary>
    [DirectWindowFact]
    public void TheWindowsClassIsTheOneTheMenuEntryNames()
    {
        var entry = File.ReadAllLines(Path.Combine(RepositoryFiles.Root, "src/Velmora.Desktop/Packaging/velmora.desktop"));
        // Assert.Single fails on no match or several and otherwise returns the line; the range
        // then cuts off the key, so "StartupWMClass=velmora" gives "velmora".
        var wanted = Assert.Single(entry, l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
        using var game = DesktopProcess.StartOnDisplay(folder, "--size", "600x800");
        try
        {
            var log = Path.Combine(folder, "data", "velmora.log");
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // The game runs without a frame limit here, so the log is polled for the first frame;
            // an early exit stops the waiting at once.
            while (!game.HasExited && waited.Elapsed < Timeout && !(File.Exists(log) && File.ReadAllText(log).Contains("first frame shown", StringComparison.Ordinal)))
                Thread.Sleep(50);
            Assert.False(game.HasExited, "the game ended before its first frame");

            // Asks the very server the game was started on, taken from the environment of its
            // process.
            var classes = X11Windows.Classes(game.StartInfo.Environment["DISPLAY"]!);
            // An X11 window class is a pair, instance name and class name, and both must equal the
            // entry's value.
            Assert.Contains((wanted, wanted), classes);
            Assert.Equal("velmora", wanted);
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            // Killing does not wait for the end. The process has to be gone before Dispose deletes
            // the folder it writes to.
            game.WaitForExit();
        }
    }
}
