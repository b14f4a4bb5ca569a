namespace Velmora.Desktop.Tests.Window;

/// <summary>The table in the real window: a game started for an advert and played from the keyboard.</summary>
public sealed class TableWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The start-a-game button on the 1080 × 1920 design surface.</summary>
    private const string StartButton = "540,1660";

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-table-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void AGameStartedForAnAdvertIsPlayedWithTheKeyboard()
    {
        var texts = Path.Combine(folder, "table.txt");

        // Three presses of Space guess "equal" three times: each costs a life or wins three.
        var run = DesktopProcess.Run(folder, Timeout, "--dev-account", "clavier:s3cretX9", "--Velmora:Adverts:Provider", "instant",
            "--click", StartButton + "@150", "--key", "Space@330", "--key", "Space@420", "--key", "Space@510",
            "--screenshot", Path.Combine(folder, "table.png"), "--frames", "640", "--dump-texts", texts);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var shown = File.ReadAllLines(texts);
        Assert.Contains(shown, t => t is "EQUAL" or "EGAL");
        // Nine lives to start, then −1 or +3 for each guess taken: never nine again. (The card count, the other
        // "X" figure, stays below six.)
        Assert.Contains(shown, t => t.StartsWith('X') && int.TryParse(t.AsSpan(1), out var lives) && lives >= 6 && lives != 9);
    }
}
