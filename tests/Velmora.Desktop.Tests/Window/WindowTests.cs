using Raylib_cs;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The real window, started as a process (under xvfb-run when there is no display).</summary>
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private static readonly Color Felt = new(14, 84, 56, 255);
    private static readonly Color Paper = new(255, 255, 252, 255);
    private static readonly Color Placeholder = new(255, 0, 255, 255);
    private static readonly Color Bars = new(6, 22, 16, 255);

    private const string StartButton = "540,1660@2";

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void StartsDrawsAndWritesAScreenshotThatIsNotBlank()
    {
        var path = Path.Combine(folder, "first.png");

        // The start button sits at (540, 1660) on the 1080 × 1920 surface; a card is on the table a second later.
        var run = DesktopProcess.Run(folder, Timeout, "--screenshot", path, "--frames", "60", "--click", StartButton);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.True(File.Exists(path), "no screenshot written");
        Assert.Contains("first frame shown", run.Output + run.Errors, StringComparison.Ordinal);
        var shot = Screenshot.Load(path);
        Assert.Equal(540 * shot.Height, 960 * shot.Width);
        Assert.True(shot.DistinctColors() > 500, $"only {shot.DistinctColors()} colours: the frame is blank or flat");
        Assert.True(shot.Count(Felt, 12) > shot.Width * shot.Height / 10, "the table's felt is missing");
        Assert.True(shot.Count(Paper, 3) > shot.Width * shot.Height / 50, "no card faces drawn");
        // The magenta checkerboard stands for a picture name the art does not know.
        Assert.Equal(0, shot.Count(Placeholder, 8));
    }

    [WindowFact]
    public void LetterboxesTheSurfaceInAWideWindow()
    {
        var path = Path.Combine(folder, "wide.png");

        var run = DesktopProcess.Run(folder, Timeout, "--screenshot", path, "--frames", "2", "--size", "960x540");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var shot = Screenshot.Load(path);
        Assert.Equal(960 * shot.Height, 540 * shot.Width);
        // 540 high gives a surface 303.75 wide, centred: bars from 0 to 328 and from 632 on.
        var scale = shot.Width / 960f;
        foreach (var x in new[] { 5, 300, 660, 955 })
            Assert.Equal(Bars, shot.At((int)(x * scale), shot.Height / 2));
        Assert.NotEqual(Bars, shot.At(shot.Width / 2, shot.Height / 2));
        Assert.NotEqual(Bars, shot.At((int)(340 * scale), shot.Height / 3));
    }

    [WindowFact]
    public void AScriptedClickOnStartDealsACard()
    {
        var still = Path.Combine(folder, "still.png");
        var clicked = Path.Combine(folder, "clicked.png");

        // Frames run at a fixed 1/60 s in screenshot mode, so both runs agree wherever the click changes nothing.
        var quiet = DesktopProcess.Run(folder, Timeout, "--screenshot", still, "--frames", "60");
        var played = DesktopProcess.Run(folder, Timeout, "--screenshot", clicked, "--frames", "60", "--click", StartButton);

        Assert.Equal(0, quiet.ExitCode);
        Assert.Equal(0, played.ExitCode);
        var before = Screenshot.Load(still);
        var after = Screenshot.Load(clicked);
        int Y(float design) => (int)(before.Height * design / 1920f);
        int X(float design) => (int)(before.Width * design / 1080f);
        // A card now lies on the table, and the guess buttons replace the start button.
        Assert.True(before.Differences(after, X(340), Y(560), X(740), Y(1140)) > 2000, "no card came onto the table");
        Assert.True(before.Differences(after, 0, Y(1450), before.Width, Y(1800)) > 2000, "the buttons did not change");
        // The sound switch in the corner is untouched.
        Assert.Equal(0, before.Differences(after, 0, Y(1830), X(240), Y(1900)));
    }

    [LinuxFact]
    public void WithoutADisplayTheGameSaysSoAndExitsInsteadOfCrashing()
    {
        var run = DesktopProcess.Run(folder, Timeout, display: false, "--screenshot", Path.Combine(folder, "none.png"));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display", run.Errors + run.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "none.png")));
    }
}
