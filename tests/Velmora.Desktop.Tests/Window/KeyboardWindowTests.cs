using System.Globalization;
using Velmora.Client.Game;
using Velmora.Client.Tutorial;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// A new player without a mouse: the whole first start (language, terms, tutorial, trial game,
/// registration, login), then a game, a guess, every tab and the settings panel, by keys alone.
/// </summary>
public sealed class KeyboardWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(6);
    private const string Password = "s3cret$Kb";

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-keys-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The captions a run waits for, and what the tutorials type, in one language.</summary>
    private sealed record Words(bool English, string Validate, string Yes, string CarryOn, string Subscribe, string Pseudo,
        string Forgotten, string Start, string More, string BestScore, string ExchangeTitle, string Settings, string MotionReduced,
        string[] Texts, string[] Phrases);

    private static readonly Words French = new(false, "VALIDER", "OUI", "CONTINUER", "S'INSCRIRE", "PSEUDO",
        "MOT DE PASSE OUBLIER", "LANCER UNE PARTIE", "PLUS", "MEILLEUR SCORE", "ECHANGE", "PARAMETRES", "ANIMATIONS : RÉDUITES",
        GestionTutoriel.TextsFr, InGameTutoriel.PhrasesFr);

    private static readonly Words English = new(true, "VALIDATE", "YES", "CARRY ON", "SUBSCRIBE", "PSEUDO",
        "FORGOTTEN PASSWORD", "START A GAME", "MORE", "BEST SCORE", "EXCHANGE", "SETTINGS", "MOTION : REDUCED",
        GestionTutoriel.TextsEn, InGameTutoriel.PhrasesEn);

    /// <summary>The switches of a keyboard-only run: keys, typing, waits for a text, pictures; no press of the pointer.</summary>
    private sealed class Script(string folder)
    {
        public List<string> Arguments { get; } = [];
        public int Frame { get; private set; } = 2;

        private string At => "@" + Frame.ToString(CultureInfo.InvariantCulture);

        public Script Keys(params string[] keys)
        {
            foreach (var key in keys)
            {
                Frame += 3;
                Arguments.AddRange(["--key", key + At]);
            }
            return this;
        }

        public Script Type(string text)
        {
            Frame += 2;
            Arguments.AddRange(["--type", text + At]);
            return this;
        }

        /// <summary>Holds the count until a shown text reads <paramref name="text"/> or begins with it.</summary>
        public Script WaitFor(string text)
        {
            Frame += 2;
            Arguments.AddRange(["--wait-text", text + At]);
            return this;
        }

        public Script Wait(double seconds)
        {
            Frame += (int)Math.Round(seconds * 60);
            return this;
        }

        public Script Snapshot(string name)
        {
            Frame += 4;
            Arguments.AddRange(["--snapshot", Path.Combine(folder, name + ".png") + At]);
            return this;
        }

        /// <summary>Waits for a typed text to begin, then hurries it with Enter.</summary>
        public Script Hurry(string text) => WaitFor(text[..Math.Min(12, text.Length)]).Keys("Enter");
    }

    private string[] Shot(string name) => File.ReadAllLines(Path.Combine(folder, name + ".png.txt"));

    [WindowFact]
    public void A_new_player_plays_the_whole_first_start_and_a_game_in_english_by_keys_alone() => PlayByKeys(English);

    [WindowFact]
    public void A_new_player_plays_the_whole_first_start_and_a_game_in_french_by_keys_alone() => PlayByKeys(French);

    private void PlayByKeys(Words w)
    {
        var s = new Script(folder);
        // The language screen opens on its confirm button; the system is French. Shift+Tab (or Up) reaches
        // the list, Alt+Down (or Space) opens it, the arrows pick, Enter takes the pick (Escape leaves it).
        s.Wait(0.1);
        if (w.English)
            s.Keys("Shift+Tab", "Alt+Down", "Down", "Enter").Snapshot("language").Keys("Tab", "Enter");
        else
            s.Keys("Up", "Space", "Escape").Snapshot("language").Keys("Down", "Enter");

        // The terms: refused at first (the keyboard goes to the box), ticked with Space, validated.
        s.Wait(0.2).WaitFor(w.Validate).Keys("Enter").Snapshot("refused").Keys("Space", "Down", "Enter");

        // The walk-through: each text hurried by Enter once it types, each answer given by Enter. Known
        // pauses are counted in frames; a wait for a text only guards them (it holds at most 20 s of a
        // loaded machine's time).
        s.Wait(GestionTutoriel.WelcomeDelay + GestionTutoriel.EntranceDelay + 0.5).Hurry(w.Texts[0]).Wait(0.2).WaitFor(w.Yes).Snapshot("page0").Keys("Enter");
        for (var page = 1; page <= 3; page++)
            s.Wait(0.5).Hurry(w.Texts[page]).Wait(0.2).WaitFor(w.CarryOn).Keys("Enter");

        // The trial game: MORE by its arrow, EQUAL by its letter.
        s.Wait(InGameTutoriel.PanelDelay + 0.5).Hurry(w.Phrases[0]).Wait(0.3).Snapshot("trial0").Keys("Right");
        s.Wait(1.5 + InGameTutoriel.StepDelay).Hurry(w.Phrases[1]).Wait(InGameTutoriel.StepDelay + 0.3).Keys("E");
        s.Wait(1.5 + InGameTutoriel.StepDelay);
        foreach (var phrase in w.Phrases[2..5])
            s.Hurry(phrase).Wait(InGameTutoriel.StepDelay + 0.4);
        s.WaitFor(w.CarryOn).Snapshot("trial-end").Keys("Enter");
        s.Wait(0.5).Hurry(w.Texts[4]).Wait(0.2).WaitFor(w.CarryOn).Keys("Enter");
        s.Wait(GestionTutoriel.ExchangeSeconds + 0.5);
        s.Hurry(w.Texts[5]).Wait(0.2).WaitFor(w.Subscribe).Keys("Enter");

        // Registration: the pseudo is focused, Tab goes on, Enter sends.
        s.Wait(0.3).WaitFor(w.Pseudo).Snapshot("registration")
            .Type("Clavier").Keys("Tab").Type("clavier@example.fr").Keys("Tab").Type(Password).Keys("Tab").Type(Password).Keys("Enter");

        // The login screen after the account's message (three seconds): the account is focused first.
        s.Wait(3.5).WaitFor(w.Forgotten).Wait(0.3).Type("Clavier").Keys("Tab").Snapshot("login").Type(Password).Keys("Enter");

        // The table after the welcome message: Enter starts a game, an arrow guesses.
        s.Wait(3.5).WaitFor(w.Start).Wait(0.3).Keys("Enter").WaitFor(w.More).Wait(1.5).Keys("Right").Wait(1.5).Snapshot("guessed");

        // The tabs by Tab and Enter: rankings and its three pages, the exchange, then the settings panel.
        s.Keys("Tab", "Tab", "Enter").Wait(0.3).Snapshot("rankings");
        s.Keys("Tab", "Tab", "Tab", "Enter", "Tab", "Enter", "Tab", "Enter").Wait(0.3).Snapshot("ranking-pages");
        s.Keys("Tab", "Tab", "Tab", "Enter").Wait(0.3).Snapshot("exchange");
        s.Keys("Tab", "Enter").Wait(0.3).Snapshot("settings");
        s.Keys("Up", "Enter").Wait(0.2).Snapshot("motion").Keys("Escape").Wait(0.3);

        string[] arguments =
        [
            "--screenshot", Path.Combine(folder, "last.png"), "--frames", (s.Frame + 10).ToString(CultureInfo.InvariantCulture),
            "--dump-texts", Path.Combine(folder, "last.png.txt"), "--Velmora:Culture", "fr-FR",
            "--Velmora:Adverts:Provider", "instant",
            .. s.Arguments,
        ];
        Assert.DoesNotContain(arguments, a => a.StartsWith("--click", StringComparison.Ordinal));
        var run = DesktopProcess.Run(folder, Timeout, arguments);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("was not shown within", run.Output + run.Errors, StringComparison.Ordinal);

        Assert.Contains(w.English ? "ENGLISH" : "FRANÇAIS", Shot("language"));
        Assert.Contains("!", Shot("refused"));
        Assert.Contains(w.Texts[0], Shot("page0"));
        Assert.Contains(w.Phrases[0], Shot("trial0"));
        Assert.Contains(w.Phrases[4], Shot("trial-end"));
        Assert.Contains(w.Subscribe, Shot("registration").Concat(File.ReadAllLines(Path.Combine(folder, "registration.png.txt"))));
        Assert.Contains("Clavier", Shot("login"));
        Assert.DoesNotContain(w.Start, Shot("guessed"));
        Assert.Contains(w.More, Shot("guessed"));
        Assert.Contains(w.BestScore, Shot("rankings"));
        Assert.Contains(w.ExchangeTitle, Shot("exchange"));
        Assert.Contains(w.Settings, Shot("settings"));
        Assert.Contains(w.MotionReduced, Shot("motion"));
        Assert.DoesNotContain(w.MotionReduced, File.ReadAllLines(Path.Combine(folder, "last.png.txt")));
    }
}
