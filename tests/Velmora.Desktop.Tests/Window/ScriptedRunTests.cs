using System.Diagnostics;
using System.Text.Json;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The game's process as a test or an operator drives it: switches, scripted runs, signals.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-script-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private string[] Texts(string name) => File.ReadAllLines(Path.Combine(folder, name));

    [WindowFact]
    public void PressesByCaptionOpenTheLanguageListAndPickTheOtherLanguage()
    {
        // A first start shows the language choice, on the system's language.
        var first = DesktopProcess.Run(folder, Timeout, "--screenshot", Path.Combine(folder, "first.png"), "--frames", "20",
            "--dump-texts", Path.Combine(folder, "first.txt"));
        Assert.True(first.ExitCode == 0, first.ToString());
        var english = Texts("first.txt").Contains("ENGLISH");
        var (shown, other, otherConfirm) = english ? ("ENGLISH", "FRANÇAIS", "CONFIRMER") : ("FRANÇAIS", "ENGLISH", "TO CONFIRM");
        Assert.Contains(english ? "TO CONFIRM" : "CONFIRMER", Texts("first.txt"));
        Directory.Delete(Path.Combine(folder, "config"), recursive: true);

        var opened = DesktopProcess.Run(folder, Timeout, "--screenshot", Path.Combine(folder, "opened.png"), "--frames", "8",
            "--click-text", shown + "@3", "--dump-texts", Path.Combine(folder, "opened.txt"));
        Directory.Delete(Path.Combine(folder, "config"), recursive: true);
        var picked = DesktopProcess.Run(folder, Timeout, "--screenshot", Path.Combine(folder, "picked.png"), "--frames", "20",
            "--click-text", shown + "@3", "--click-text", other + "@6", "--dump-texts", Path.Combine(folder, "picked.txt"));

        Assert.True(opened.ExitCode == 0, opened.ToString());
        Assert.True(picked.ExitCode == 0, picked.ToString());
        // The open list is drawn over everything, so its two rows come last.
        Assert.Equal(["FRANÇAIS", "ENGLISH"], Texts("opened.txt")[^2..]);
        Assert.Contains(otherConfirm, Texts("picked.txt"));
        Assert.Contains(other, Texts("picked.txt"));
        Assert.DoesNotContain(shown, Texts("picked.txt"));
        Assert.DoesNotContain(Texts("picked.txt"), line => line.Length == 0 || line != line.Trim());
    }

    [WindowFact]
    public void AClickByATextNothingReadsIsNamedAndEndsWithThreeAfterTheLastFrame()
    {
        var shot = Path.Combine(folder, "missed.png");

        var run = DesktopProcess.Run(folder, Timeout, "--screenshot", shot, "--frames", "8",
            "--click-text", "Nothing reads this@2", "--dump-texts", Path.Combine(folder, "missed.txt"));

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Single(run.Errors.Split('\n'), line => line.Contains("\"Nothing reads this\"", StringComparison.Ordinal));
        // The run still went to its end.
        Assert.True(File.Exists(shot));
        Assert.NotEmpty(Texts("missed.txt"));
    }

    [WindowFact]
    public void ASnapshotThatCannotBeWrittenFailsTheRunThoughTheLastFrameIsSaved()
    {
        // A file where the snapshot's folder would be: the picture cannot be written.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "");
        var shot = Path.Combine(folder, "last.png");

        var run = DesktopProcess.Run(folder, Timeout, "--screenshot", shot, "--frames", "4",
            "--snapshot", Path.Combine(blocker, "early.png") + "@2");

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.Contains(Path.Combine(blocker, "early.png"), run.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--click-text", "no frame")]
    public void ABadSwitchPrintsOneLineAndExitsWithTwo(params string[] args)
    {
        var run = DesktopProcess.Run(folder, Timeout, display: false, args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(args[0], run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(folder, "data")), "a refused start created files");
    }

    [Fact]
    public void HelpListsTheSwitches()
    {
        var run = DesktopProcess.Run(folder, Timeout, display: false, "--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var name in new[] { "--screenshot", "--frames", "--size", "--click", "--click-text", "--type", "--dump-texts", "--Velmora:KEY" })
            Assert.Contains(name + " ", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionAndLicensesEveryComponentTheNoticesName()
    {
        var version = DesktopProcess.Run(folder, Timeout, display: false, "--version");
        var licenses = DesktopProcess.Run(folder, Timeout, display: false, "--licenses");

        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"Velmora {Velmora.Protocol.AppVersion.Text}", version.Output.Trim());
        Assert.True(licenses.ExitCode == 0, licenses.ToString());
        Assert.Equal(File.ReadAllText(Path.Combine(RepositoryFiles.Root, "THIRD-PARTY-LICENSES.txt")), licenses.Output);
        // Each component the notices list has its licence text shipped.
        var notices = File.ReadAllLines(Path.Combine(RepositoryFiles.Root, "THIRD-PARTY-NOTICES.md"))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| Component", StringComparison.Ordinal));
        foreach (var row in notices)
        {
            var names = row.Split('|')[1].Split([',', '(', ')'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(n => n.Replace(" and ASP.NET Core", "", StringComparison.Ordinal).Replace(", inside raylib", "", StringComparison.Ordinal)
                    .Replace("inside raylib", "", StringComparison.Ordinal).Replace("inside Raylib-cs", "", StringComparison.Ordinal).Trim())
                .Where(n => n.Length > 0 && !n.Contains(' ', StringComparison.Ordinal));
            foreach (var name in names)
                Assert.Contains(name, licenses.Output, StringComparison.Ordinal);
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder, "data"));
    }

    [DirectWindowFact]
    public void SigtermQuitsAndTheNextStartOpensTheWindowAsLeft()
    {
        using var game = DesktopProcess.StartOnDisplay(folder, "--size", "600x800");
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(folder, "data", "velmora.log");
        var waited = Stopwatch.StartNew();
        while (!game.HasExited && waited.Elapsed < Timeout && !(File.Exists(log) && ReadShared(log).Contains("first frame shown", StringComparison.Ordinal)))
            Thread.Sleep(50);
        // The error text is read only once the game has ended: reading it waits for the end.
        if (game.HasExited)
            Assert.Fail("the game ended before its first frame: " + errors.Result);
        // Let the idle painting start, so the signal reaches a running game rather than one still opening.
        Thread.Sleep(1500);

        using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        // The bound only catches a game that ignores the signal: how fast it quits is the idle benchmark's
        // "Quit (ms)" figure, since a loaded test machine can take any time to schedule it.
        var ended = game.WaitForExit(TimeSpan.FromSeconds(30));
        if (!ended)
            game.Kill(entireProcessTree: true);

        Assert.True(ended, "still running 30 s after SIGTERM");
        Assert.Equal(0, game.ExitCode);
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "config", "window.json")));
        Assert.Equal(600, state.RootElement.GetProperty("width").GetInt32());
        Assert.Equal(800, state.RootElement.GetProperty("height").GetInt32());

        var next = DesktopProcess.Run(folder, Timeout, "--screenshot", Path.Combine(folder, "next.png"), "--frames", "2");
        Assert.True(next.ExitCode == 0, next.ToString());
        var shot = Screenshot.Load(Path.Combine(folder, "next.png"));
        Assert.Equal(600 * shot.Height, 800 * shot.Width);
    }

    /// <summary>A game started for an advert, played from the keyboard.</summary>
    [WindowFact]
    public void TheTableIsPlayedFromTheKeyboardAfterAnInstantAdvert()
    {
        var texts = Path.Combine(folder, "table.txt");

        // Three presses of Space guess "equal" three times: each costs a life or wins three.
        var run = DesktopProcess.Run(folder, Timeout, "--dev-account", "clavier:s3cretX9", "--Velmora:Adverts:Provider", "instant",
            "--click", "540,1660@150", "--key", "Space@330", "--key", "Space@420", "--key", "Space@510",
            "--screenshot", Path.Combine(folder, "table.png"), "--frames", "640", "--dump-texts", texts);

        Assert.True(run.ExitCode == 0, run.ToString());
        var shown = File.ReadAllLines(texts);
        Assert.Contains(shown, t => t is "EQUAL" or "EGAL");
        // Nine lives to start, then −1 or +3 for each guess taken: never nine again. (The card count, the other
        // "X" figure, stays below six.)
        Assert.Contains(shown, t => t.StartsWith('X') && int.TryParse(t.AsSpan(1), out var lives) && lives >= 6 && lives != 9);
    }
}
