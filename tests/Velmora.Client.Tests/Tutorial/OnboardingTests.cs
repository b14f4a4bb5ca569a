using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Tutorial;
using Velmora.Engine;

namespace Velmora.Client.Tests.Tutorial;

/// <summary>The first start from empty settings, through the walk-through and the trial game, on a fixed clock.</summary>
public class OnboardingTests
{
    /// <summary>A hundredth of a second a frame: every pause of the tutorials is a whole number of frames.</summary>
    private const float Frame = 0.01f;

    private sealed class Walk(string culture) : IDisposable
    {
        public GameHarness Game { get; } = new(frameTime: Frame, onTable: false, culture: CultureInfo.GetCultureInfo(culture));

        public HeadlessHost Host => Game.Host;
        public GameManager Manager => Game.Manager;
        public double Now => Host.Scene.Time;

        public GestionTutoriel Tutorial => Manager.menu[Menu.Tutorial].GetComponent<GestionTutoriel>()!;
        public InGameTutoriel InGame => Manager.tutorielInGame.GetComponent<InGameTutoriel>()!;
        public Label Speech => Tutorial.LesText[0];
        public Node Page(params string[] path) => Game.Screen(Menu.Tutorial, ["Contenu", .. path]);
        public Node Table(params string[] path) => Game.Screen(Menu.Main, ["ScriptGestionJeu", .. path]);
        public Node Trial(params string[] path) => Game.Screen(Menu.Main, ["TutorielInGame", .. path]);
        public Button Plus => Table("BoutonsPlusMoins", "Plus").GetComponent<Button>()!;
        public Button Moins => Table("BoutonsPlusMoins", "Moins").GetComponent<Button>()!;
        public Button Egale => Table("Egale").GetComponent<Button>()!;
        public string Lives => Table("Haut", "NbrVie").GetComponent<Label>()!.Text;

        public int[] Shown => Manager.menu.Select((n, i) => (n, i)).Where(p => p.n.Active).Select(p => p.i).ToArray();

        /// <summary>Language (English when <paramref name="english"/>), then the terms: menu 7 shows.</summary>
        public void ThroughLanguageAndTerms(bool english)
        {
            Host.RunFrame();
            Host.Choose(Game.Screen(Menu.Language, "Choix").GetComponent<Dropdown>()!, english ? 1 : 0);
            Host.PressKey(Key.Enter);
            Host.Click(Game.Screen(Menu.Terms, "Accepter"));
            Host.Click(Game.Screen(Menu.Terms, "Valider"));
        }

        /// <summary>Runs until the condition holds and gives the seconds it took.</summary>
        public double Until(Func<bool> condition, double max = 60)
        {
            var from = Now;
            Assert.True(Host.RunUntil(condition, max), "the tutorial did not get there");
            return Math.Round(Now - from, 2);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>A span measured from a press: the press's own frame may already count, so one frame either way.</summary>
    private static void AssertSpan(double expected, double measured) =>
        Assert.InRange(measured, expected - 1.5 * Frame, expected + 1.5 * Frame);

    [Fact]
    public void The_first_start_in_english_walks_through_the_tutorial_and_the_trial_game_to_the_registration_without_the_service()
    {
        using var walk = new Walk("en-GB");
        walk.ThroughLanguageAndTerms(english: true);
        Assert.Equal([Menu.Tutorial], walk.Shown);
        var texts = GestionTutoriel.TextsEn;

        // Page 0: three silent seconds, the fan's entrance, then the welcome text and YES/NO.
        var answer = walk.Page("Reponse");
        var fan = walk.Tutorial.lesImage[GestionTutoriel.AnimatedImage];
        walk.Host.RunFor(2.5);
        Assert.Equal("", walk.Speech.Text);
        Assert.True(fan.GetComponent<Animator>()!.IsPlaying);
        AssertSpan(3 + Frappe.Duration(texts[0]), walk.Until(() => answer.ActiveInHierarchy) + 2.5);
        Assert.Equal(texts[0], walk.Speech.Text);
        Assert.Equal(0, fan.LocalPosition.X, 1);
        walk.Host.RunFrame();
        Assert.Equal("YES", walk.Page("Reponse", "Oui", "Caption").GetComponent<Label>()!.Text);
        Assert.Equal("NO", walk.Page("Reponse", "Non", "Caption").GetComponent<Label>()!.Text);

        // Pages 1 to 3: each text, then CARRY ON.
        var carryOn = walk.Page("Continuer");
        walk.Host.Click(walk.Page("Reponse", "Oui"));
        for (var page = 1; page <= 3; page++)
        {
            Assert.False(answer.Active);
            AssertSpan(Frappe.Duration(texts[page]), walk.Until(() => carryOn.ActiveInHierarchy));
            Assert.Equal(texts[page], walk.Speech.Text);
            Assert.False(walk.Manager.tutorielFait);
            walk.Host.RunFrame();
            Assert.Equal("CARRY ON", walk.Page("Continuer", "Caption").GetComponent<Label>()!.Text);
            walk.Host.Click(carryOn);
        }

        // Page 4: the table with the user bar; step 0 deals an ace and types for 8.85 s before MORE opens.
        Assert.Equal([Menu.Main], walk.Shown);
        Assert.True(walk.Manager.UI_user.Active);
        walk.Host.RunFor(8.8);
        Assert.False(walk.Plus.Interactable || walk.Moins.Interactable || walk.Egale.Interactable);
        AssertSpan(8.85, walk.Until(() => walk.Plus.Interactable) + 8.8);
        Assert.Equal(InGameTutoriel.PhrasesEn[0], walk.InGame.leText.Text);
        Assert.Equal(1, walk.Game.Game.dernierCarte);
        Assert.Equal("X9", walk.Lives);

        // Higher wins on an eight; step 1 opens only EQUAL, which wins again with three lives.
        walk.Host.Click(walk.Plus.Node);
        Assert.Equal(8, walk.Game.Game.dernierCarte);
        walk.Until(() => walk.Egale.Interactable);
        Assert.Equal(InGameTutoriel.PhrasesEn[1], walk.InGame.leTextBas.Text);
        Assert.False(walk.Moins.Interactable || walk.Plus.Interactable);
        Assert.Equal(("1", "1"), (walk.Game.Record[UserRecord.CardCount], walk.Game.Record[UserRecord.Score]));
        walk.Host.Click(walk.Egale.Node);
        walk.Host.RunFor(1.5);
        Assert.Equal("X12", walk.Lives);
        Assert.Equal("2", walk.Game.Record[UserRecord.CardCount]);

        // Step 2 tells the rest and offers CARRY ON, which hands back to page 5.
        var end = walk.Trial("Continuer");
        walk.Until(() => end.ActiveInHierarchy);
        Assert.Equal(InGameTutoriel.PhrasesEn[4], walk.InGame.leText.Text);
        Assert.False(walk.Moins.Interactable || walk.Plus.Interactable || walk.Egale.Interactable);
        walk.Host.Click(end);
        Assert.Equal([Menu.Tutorial], walk.Shown);
        Assert.False(walk.Manager.UI_user.Active);
        AssertSpan(Frappe.Duration(texts[4]), walk.Until(() => carryOn.ActiveInHierarchy));

        // Page 6: the exchange screen with the bar for five seconds, then page 7 and SUBSCRIBE.
        walk.Host.Click(carryOn);
        Assert.Equal([Menu.Exchange, Menu.Tutorial], walk.Shown);
        Assert.True(walk.Manager.UI_user.Active);
        Assert.False(walk.Page().Active);
        AssertSpan(GestionTutoriel.ExchangeSeconds, walk.Until(() => walk.Page().Active));
        Assert.Equal([Menu.Tutorial], walk.Shown);
        Assert.False(walk.Manager.UI_user.Active);
        var register = walk.Page("Inscription");
        walk.Until(() => register.ActiveInHierarchy);
        walk.Host.RunFrame();
        Assert.Equal(texts[5], walk.Speech.Text);
        Assert.Equal("SUBSCRIBE", walk.Page("Inscription", "Caption").GetComponent<Label>()!.Text);

        Assert.Empty(walk.Game.Test.Web.Requests);
        walk.Host.Click(register);
        Assert.Equal([Menu.Registration], walk.Shown);
        Assert.True(walk.Manager.tutorielFait);
        Assert.False(walk.Manager.tutorielInGame.Active);
    }
}
