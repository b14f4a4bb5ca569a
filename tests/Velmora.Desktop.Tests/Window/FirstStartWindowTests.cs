namespace Velmora.Desktop.Tests.Window;

/// <summary>A new player's first start in the real window, driven by what the player reads.</summary>
public sealed class FirstStartWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-first-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private DesktopProcess.Result Run(string name, int frames, params string[] presses)
    {
        string[] arguments =
        [
            "--screenshot", Path.Combine(folder, name + ".png"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--dump-texts", Path.Combine(folder, name + ".txt"),
            // A French system, whatever the machine's own language.
            "--Velmora:Culture", "fr-FR",
            .. presses,
        ];
        var run = DesktopProcess.Run(folder, Timeout, arguments);
        Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}\n{run.Errors}");
        return run;
    }

    private string[] Texts(string name) => File.ReadAllLines(Path.Combine(folder, name + ".txt"));

    [WindowFact]
    public void The_language_then_the_terms_lead_to_the_tutorial_and_the_next_start_opens_on_the_login()
    {
        Run("language", 10);
        Assert.Contains("CHOIX LANGUE", Texts("language"));
        Assert.Contains("FRANÇAIS", Texts("language"));
        Assert.Contains("CONFIRMER", Texts("language"));

        Run("first", 30,
            "--click-text", "FRANÇAIS@3", "--click-text", "ENGLISH@6", "--click-text", "TO CONFIRM@10",
            "--click-text", "ACCEPT THE TERMS OF USE@14", "--click-text", "VALIDATE@18");
        var reached = Texts("first");
        // The onboarding tutorial's screen, in English, with neither the terms nor the user bar.
        Assert.Contains("TUTORIAL", reached);
        Assert.DoesNotContain("VALIDATE", reached);
        Assert.DoesNotContain("CONDITIONS OF USE", reached);
        Assert.DoesNotContain("SETTINGS", reached);

        Run("next", 10);
        var next = Texts("next");
        Assert.Contains("LOGIN", next);
        Assert.DoesNotContain("LANGUAGE CHOICE", next);
        Assert.DoesNotContain("CHOIX LANGUE", next);
    }
}
