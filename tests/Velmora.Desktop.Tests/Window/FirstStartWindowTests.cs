using System.Globalization;
using Velmora.Client.Game;
using Velmora.Client.Tutorial;

namespace Velmora.Desktop.Tests.Window;

/// <summary>A new player's first start in the real window, driven by what the player reads.</summary>
public sealed class FirstStartWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The whole walk-through draws some 6000 frames; a loaded machine draws them slowly.</summary>
    private static readonly TimeSpan WalkTimeout = TimeSpan.FromMinutes(15);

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
        Assert.True(run.ExitCode == 0, $"{name}: {run}");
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

    /// <summary>Captions of the walk-through's buttons and what the tutorials type, in one language.</summary>
    private sealed record Language(string[] Choose, string Yes, string CarryOn, string More, string Equal, string Subscribe,
        string[] Texts, string[] Phrases, string Exchange, string Registration);

    private static readonly Language French = new(
        ["CONFIRMER", "ACCEPTER LES CONDITIONS D'UTILISATIONS", "VALIDER"], "OUI", "CONTINUER", "PLUS", "EGAL", "S'INSCRIRE",
        GestionTutoriel.TextsFr, InGameTutoriel.PhrasesFr, "ECHANGE", "PSEUDO");

    private static readonly Language English = new(
        ["TO CONFIRM", "ACCEPT THE TERMS OF USE", "VALIDATE"], "YES", "CARRY ON", "MORE", "EQUAL", "SUBSCRIBE",
        GestionTutoriel.TextsEn, InGameTutoriel.PhrasesEn, "EXCHANGE", "PSEUDO");

    /// <summary>
    /// The presses and pictures of a walk-through, frame by frame at 60 frames a second: each press comes a
    /// few frames after what it answers has appeared, each picture where the page is worth looking at.
    /// </summary>
    private sealed class Walk(string folder)
    {
        /// <summary>One pause of the typing, in frames.</summary>
        private const int Beat = 3;

        private const int Margin = 12;

        public List<string> Arguments { get; } = [];
        public int Frame { get; private set; } = 1;

        public void Wait(double seconds) => Frame += (int)Math.Round(seconds * 60);

        /// <summary>A text typed from now: <paramref name="midway"/> names a picture with half of it shown.</summary>
        public void Type(string text, string? midway = null)
        {
            if (midway is not null)
                Snapshot(midway, Frame + Beat * (text.Length / 2 + 1));
            Frame += Beat * (text.Length + 1);
        }

        public void Snapshot(string name, int at) =>
            Arguments.AddRange(["--snapshot", Path.Combine(folder, name + ".png") + "@" + at.ToString(CultureInfo.InvariantCulture)]);

        public void Snapshot(string name) => Snapshot(name, Frame + Margin / 2);

        /// <summary>Presses the button reading <paramref name="caption"/> once it is there; the press's frame is the next step's first.</summary>
        public void Press(string caption)
        {
            Frame += Margin;
            Arguments.AddRange(["--click-text", caption + "@" + Frame.ToString(CultureInfo.InvariantCulture)]);
        }
    }

    /// <summary>The texts shown in a picture of the walk-through.</summary>
    private string[] Shot(string name) => File.ReadAllLines(Path.Combine(folder, name + ".png.txt"));

    [WindowFact]
    public void The_whole_first_start_in_french_goes_through_the_tutorial_and_the_trial_game_to_the_registration() => WalkThrough(French);

    [WindowFact]
    public void The_whole_first_start_in_english_goes_through_the_tutorial_and_the_trial_game_to_the_registration() => WalkThrough(English);

    private void WalkThrough(Language l)
    {
        var walk = new Walk(folder);
        // The system is French: English is chosen in the drop-down before these presses.
        walk.Wait(0.1);
        foreach (var caption in l.Choose)
            walk.Press(caption);

        // Pages 0 to 3 of the walk-through.
        walk.Wait(GestionTutoriel.WelcomeDelay + GestionTutoriel.EntranceDelay);
        walk.Type(l.Texts[0], midway: "page0-typing");
        walk.Snapshot("page0");
        walk.Press(l.Yes);
        for (var page = 1; page <= 3; page++)
        {
            walk.Type(l.Texts[page], midway: page == 2 ? "page2-typing" : null);
            walk.Snapshot("page" + page);
            walk.Press(l.CarryOn);
        }

        // Page 4, the trial game: MORE on the ace, EQUAL on the eight, then the rest told.
        walk.Wait(InGameTutoriel.PanelDelay);
        walk.Type(l.Phrases[0], midway: "trial0-typing");
        walk.Snapshot("trial0");
        walk.Press(l.More);
        walk.Wait(InGameTutoriel.StepDelay);
        walk.Type(l.Phrases[1]);
        walk.Wait(InGameTutoriel.StepDelay);
        walk.Snapshot("trial1");
        walk.Press(l.Equal);
        walk.Wait(InGameTutoriel.StepDelay);
        walk.Type(l.Phrases[2], midway: "trial2-typing");
        walk.Wait(InGameTutoriel.StepDelay);
        walk.Type(l.Phrases[3]);
        walk.Wait(InGameTutoriel.StepDelay);
        walk.Type(l.Phrases[4]);
        walk.Wait(InGameTutoriel.StepDelay);
        walk.Snapshot("trial2");
        walk.Press(l.CarryOn);

        // Pages 5 to 7: the exchange idea, the exchange screen for five seconds, the invitation to register.
        walk.Type(l.Texts[4]);
        walk.Snapshot("page5");
        walk.Press(l.CarryOn);
        walk.Snapshot("page6", walk.Frame + 150);
        walk.Wait(GestionTutoriel.ExchangeSeconds);
        walk.Type(l.Texts[5], midway: "page7-typing");
        walk.Snapshot("page7");
        walk.Press(l.Subscribe);
        walk.Wait(0.5);

        string[] arguments =
        [
            "--screenshot", Path.Combine(folder, "registration.png"), "--frames", walk.Frame.ToString(CultureInfo.InvariantCulture),
            "--dump-texts", Path.Combine(folder, "registration.png.txt"), "--Velmora:Culture", "fr-FR",
            .. l == English ? ["--click-text", "FRANÇAIS@3", "--click-text", "ENGLISH@6"] : Array.Empty<string>(),
            .. walk.Arguments,
        ];
        var run = DesktopProcess.Run(folder, WalkTimeout, arguments);
        Assert.True(run.ExitCode == 0, run.ToString());

        // Half-way, the speech box shows a beginning of the text, without its answer yet.
        Assert.Contains(Shot("page0-typing"), t => t.Length > 20 && t.Length < l.Texts[0].Length && l.Texts[0].StartsWith(t, StringComparison.Ordinal));
        Assert.DoesNotContain(l.Yes, Shot("page0-typing"));
        Assert.Contains(l.Texts[0], Shot("page0"));
        Assert.Contains(l.Yes, Shot("page0"));
        for (var page = 1; page <= 3; page++)
            Assert.Contains(l.Texts[page], Shot("page" + page));
        Assert.Contains(l.Phrases[0], Shot("trial0"));
        Assert.Contains("X9", Shot("trial0"));
        Assert.Contains(l.Phrases[1], Shot("trial1"));
        Assert.Contains("◄", Shot("trial1"));
        Assert.Contains(l.Phrases[4], Shot("trial2"));
        Assert.Contains("X12", Shot("trial2"));
        Assert.Contains(l.Texts[4], Shot("page5"));
        Assert.Contains(l.Exchange, Shot("page6"));
        Assert.DoesNotContain(l.Texts[4], Shot("page6"));
        Assert.Contains(l.Texts[5], Shot("page7"));
        var registration = Shot("registration");
        Assert.Contains(l.Registration, registration);
        Assert.DoesNotContain(l.Texts[5], registration);
    }
}
