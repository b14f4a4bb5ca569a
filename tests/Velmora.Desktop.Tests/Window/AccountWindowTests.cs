namespace Velmora.Desktop.Tests.Window;

/// <summary>A new player's account in the real window, against the embedded service: register, then log in.</summary>
public sealed class AccountWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private const string Password = "s3cret$Lu";

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-account-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A later start (the language was chosen): the game opens on the login screen.</summary>
    private string[] Run(string name, int frames, int langue, params string[] clicks)
    {
        var config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        var settings = Path.Combine(config, "settings.json");
        if (!File.Exists(settings))
            File.WriteAllText(settings, $$"""{ "version": 1, "ints": { "langue": {{langue}}, "premiereConnexion": 1 }, "floats": { "tempsAvisGoogle": -1000 } }""");
        var texts = Path.Combine(folder, name + ".txt");
        string[] arguments =
        [
            "--screenshot", Path.Combine(folder, name + ".png"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--dump-texts", texts, "--Velmora:Adverts:Provider", "instant", .. clicks,
        ];
        var run = DesktopProcess.Run(folder, Timeout, arguments);
        Assert.True(run.ExitCode == 0, run.ToString());
        return File.ReadAllLines(texts);
    }

    private static string[] Fill(int frame, params (string Field, string Text)[] fields) =>
        fields.SelectMany((f, i) => new[] { "--click-text", $"{f.Field}@{frame + 3 * i}", "--type", $"{f.Text}@{frame + 3 * i + 1}" }).ToArray();

    [WindowFact]
    public void A_new_player_registers_then_logs_in_and_reaches_the_table()
    {
        // Registration: message 0 for three seconds, then the game starts afresh on the login screen.
        var registered = Run("registered", 400, langue: 0,
        [
            "--click-text", "INSCRIPTION@3",
            .. Fill(6, ("PSEUDO", "Lucie"), ("E-MAIL", "lucie@example.fr"), ("MOT DE PASSE", Password), ("CONFIRM MDP", Password)),
            "--click-text", "S'INSCRIRE@20",
        ]);
        Assert.Contains("MOT DE PASSE OUBLIER", registered);

        // The password is drawn masked.
        var typed = Run("typed", 12, langue: 0, Fill(3, ("PSEUDO", "Lucie"), ("MOT DE PASSE", Password)));
        Assert.Contains("•••••••••", typed);
        Assert.DoesNotContain(typed, t => t.Contains(Password, StringComparison.Ordinal));

        var table = Run("table", 400, langue: 0, [.. Fill(3, ("PSEUDO", "Lucie"), ("MOT DE PASSE", Password)), "--click-text", "CONNEXION@9"]);
        Assert.Contains("LANCER UNE PARTIE", table);
        Assert.Contains("X0", table); // the user bar's card count
        Assert.Contains("PARAMETRES", table);

        // Remembered for the next start: the name in the settings, the password in the credential store only.
        var settings = File.ReadAllText(Path.Combine(folder, "config", "settings.json"));
        Assert.Contains("\"ndc_user\": \"Lucie\"", settings, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, settings, StringComparison.Ordinal);
        foreach (var log in Directory.GetFiles(Path.Combine(folder, "data"), "*.log"))
            Assert.DoesNotContain(Password, File.ReadAllText(log), StringComparison.Ordinal);

        // The next start logs in by itself.
        var again = Run("again", 300, langue: 0);
        Assert.Contains("LANCER UNE PARTIE", again);
    }

    [WindowFact]
    public void The_registration_screen_reports_the_first_faulty_field_in_english()
    {
        var texts = Run("faulty", 30, langue: 1,
        [
            "--click-text", "REGISTRATION@3",
            .. Fill(6, ("PSEUDO", "a b"), ("E-MAIL", "a@bc.de"), ("PASSWORD", Password), ("CONFIRM MDP", Password)),
            "--click-text", "SUBSCRIBE@20",
        ]);
        Assert.Contains("SPACES ARE FORBIDDEN IN THE PSEUDO!", texts);
        Assert.Contains("REGISTRATION", texts);
    }
}
