/*
 * Plays the first start as a player would, from the language choice through the tutorial pages,
 * the trial game on the table and the exchange screen to registration, then covers leaving early
 * and replaying from an account. Walk wraps a GameHarness with shortcuts to the screens and with
 * steps that wait for a button before pressing it. Time is simulated at a hundredth of a second a
 * frame, so pauses and typing can be measured in scene seconds. Waits made through Walk.Until also
 * check that the lower guess stays closed during the trial game. Several tests end by requiring
 * that no request was recorded.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Ranking;
using Velmora.Client.Tutorial;
using Velmora.Engine;

namespace Velmora.Client.Tests.Tutorial;

/// <summary>The first start from empty settings, through the walk-through and the trial game, on a fixed clock.</summary>
public class OnboardingTests
{
    /// <summary>A hundredth of a second a frame: every pause of the tutorials is a whole number of frames.</summary>
    private const float Frame = 0.01f;

    /// <summary>
    /// Drives one harness through the tutorial and disposes it with itself. The replay test wraps a
    /// harness it already owns, so it does not dispose its walks.
    /// </summary>
    private sealed class Walk(GameHarness game) : IDisposable
    {
        /// <summary>
        /// Starts on the first screen and not on the table, with nothing stored and the given
        /// system culture.
        /// </summary>
        public Walk(string culture)
            : this(new GameHarness(frameTime: Frame, onTable: false, culture: CultureInfo.GetCultureInfo(culture)))
        {
        }

        public GameHarness Game { get; } = game;

        public HeadlessHost Host => Game.Host;
        public GameManager Manager => Game.Manager;
        public double Now => Host.Scene.Time;

        public GestionTutoriel Tutorial => Manager.menu[Menu.Tutorial].GetComponent<GestionTutoriel>()!;
        public InGameTutoriel InGame => Manager.tutorielInGame.GetComponent<InGameTutoriel>()!;
        public Label Speech => Tutorial.LesText[0];
        /// <summary>
        /// The path starts at the page's content node, so a call without names returns that node
        /// itself.
        /// </summary>
        public Node Page(params string[] path) => Game.Screen(Menu.Tutorial, ["Contenu", .. path]);
        public Node Table(params string[] path) => Game.Screen(Menu.Main, ["ScriptGestionJeu", .. path]);
        public Node Trial(params string[] path) => Game.Screen(Menu.Main, ["TutorielInGame", .. path]);
        public Button Plus => Table("BoutonsPlusMoins", "Plus").GetComponent<Button>()!;
        public Button Moins => Table("BoutonsPlusMoins", "Moins").GetComponent<Button>()!;
        public Button Egale => Table("Egale").GetComponent<Button>()!;
        public string Lives => Table("Haut", "NbrVie").GetComponent<Label>()!.Text;

        /// <summary>
        /// The indexes of the active screens in ascending order. An expected list has to follow
        /// that order too, as [Exchange, Tutorial] does.
        /// </summary>
        public int[] Shown => Manager.menu.Select((n, i) => (n, i)).Where(p => p.n.Active).Select(p => p.i).ToArray();

        /// <summary>Language (English when <paramref name="english"/>), then the terms: menu 7 shows.</summary>
        public void ThroughLanguageAndTerms(bool english)
        {
            // The first frame lets the scene start before anything is chosen. Enter then confirms
            // the language, and the terms need both presses, accept and then validate.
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
            // The check on the lower guess comes first in the condition so that it runs at each
            // evaluation, even while the awaited condition is still false.
            Assert.True(Host.RunUntil(() => LowerNeverOpen() && condition(), max), "the tutorial did not get there");
            // Two decimals are one frame at this frame time, so rounding removes the drift of
            // summed floating-point times.
            return Math.Round(Now - from, 2);
        }

        /// <summary>Checked on every frame: during the trial game the lower guess is never open.</summary>
        private bool LowerNeverOpen()
        {
            // Applies only while the table shows and the tutorial is unfinished. It fails by its
            // own assertion, so the true returned below never hides a failure.
            Assert.False(Manager.menu[Menu.Main].Active && !Manager.tutorielFait && Moins.Interactable, "LESS is open in the trial game");
            return true;
        }

        /// <summary>Waits for a button to show, then presses it.</summary>
        public void Answer(Node button)
        {
            // Asks about the whole hierarchy, because a button can be active itself while a parent
            // still hides it.
            Until(() => button.ActiveInHierarchy);
            Host.Click(button);
        }

        /// <summary>
        /// Answers YES on page 0 and carries on from pages 1 to 3. The last press opens the trial
        /// game on the table.
        /// </summary>
        public void ThroughPages0To3()
        {
            Answer(Page("Reponse", "Oui"));
            for (var page = 1; page <= 3; page++)
                Answer(Page("Continuer"));
        }

        /// <summary>
        /// Relies on the cards the tutorial deals: higher wins first, then equal. It waits for each
        /// button to open, and ends with CARRY ON, which returns to the tutorial's pages.
        /// </summary>
        public void ThroughTrialGame()
        {
            Until(() => Plus.Interactable);
            Host.Click(Plus.Node);
            Until(() => Egale.Interactable);
            Host.Click(Egale.Node);
            Answer(Trial("Continuer"));
        }

        public void Dispose() => Game.Dispose();
    }

    private static Node Find(Node root, string name) =>
        root.Children.FirstOrDefault(c => c.Name == name) ?? root.Children.Select(c => Find(c, name)).First(n => n is not null);

    /// <summary>A span measured from a press: the press's own frame may already count, so one frame either way.</summary>
    private static void AssertSpan(double expected, double measured) =>
        Assert.InRange(measured, expected - 1.5 * Frame, expected + 1.5 * Frame);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_or_Enter_on_a_text_being_typed_shows_it_whole_and_the_page_goes_on(bool enter)
    {
        // Starts with an English system culture and picks English as well, so the text to compare
        // is the first of TextsEn.
        using var walk = new Walk("en-GB");
        walk.ThroughLanguageAndTerms(english: true);
        var answer = walk.Page("Reponse");
        var text = GestionTutoriel.TextsEn[0];
        // Three silent seconds come first, so this lands about half a second into the typing. The
        // range below confirms it: something is written and at least ten characters are still
        // missing.
        walk.Host.RunFor(3.5);
        Assert.InRange(walk.Speech.Text.Length, 1, text.Length - 10);

        if (enter)
            walk.Host.PressKey(Key.Enter);
        else
            walk.Host.Click(walk.Speech.Node);
        // One typing delay and a frame must be enough for the whole text, where typing the
        // remaining characters one by one would need more.
        walk.Host.RunFor(Frappe.Delay + Frame);

        Assert.Equal(text, walk.Speech.Text);
        // The page goes on at once after the skip: its answers must show within a tenth of a
        // second.
        Assert.True(walk.Host.RunUntil(() => answer.ActiveInHierarchy, 0.1));
        // Typed out, the text takes no press: Enter goes to the page's answers again.
        Assert.False(walk.Speech.Node.GetComponent<Button>()!.IsClickable);
    }

    /// <summary>
    /// Page 3's text and the first trial step are given as measured seconds per language, because
    /// their spans are not checked against Frappe.Duration alone.
    /// </summary>
    [Theory]
    [InlineData(true, 7.9, 8.85)]
    [InlineData(false, 3.8, 9.95)]
    public void The_first_start_walks_through_the_tutorial_and_the_trial_game_to_the_registration_without_the_service(
        bool english, double text3Seconds, double step0Seconds)
    {
        using var walk = new Walk(english ? "en-GB" : "fr-FR");
        walk.ThroughLanguageAndTerms(english);
        Assert.Equal([Menu.Tutorial], walk.Shown);
        var texts = english ? GestionTutoriel.TextsEn : GestionTutoriel.TextsFr;
        var phrases = english ? InGameTutoriel.PhrasesEn : InGameTutoriel.PhrasesFr;
        // In the order used below: the two answers, the button to go on, and the registration
        // button.
        string[] captions = english ? ["YES", "NO", "CARRY ON", "SUBSCRIBE"] : ["OUI", "NON", "CONTINUER", "S'INSCRIRE"];

        // Page 0: three silent seconds, the fan's entrance, then the welcome text and YES/NO.
        var answer = walk.Page("Reponse");
        var fan = walk.Tutorial.lesImage[GestionTutoriel.AnimatedImage];
        // Stops half a second before the silence ends: no text yet, but the fan is already playing
        // its entrance.
        walk.Host.RunFor(2.5);
        Assert.Equal("", walk.Speech.Text);
        Assert.True(fan.GetComponent<Animator>()!.IsPlaying);
        // Adds back the 2.5 seconds already run, so the span counts from the opening of the page.
        AssertSpan(3 + Frappe.Duration(texts[0]), walk.Until(() => answer.ActiveInHierarchy) + 2.5);
        Assert.Equal(texts[0], walk.Speech.Text);
        Assert.Equal(0, fan.LocalPosition.X, 1);
        // The captions are read one frame after their buttons appear.
        walk.Host.RunFrame();
        Assert.Equal(captions[0], walk.Page("Reponse", "Oui", "Caption").GetComponent<Label>()!.Text);
        Assert.Equal(captions[1], walk.Page("Reponse", "Non", "Caption").GetComponent<Label>()!.Text);

        // Pages 1 to 3: each text, then CARRY ON.
        var carryOn = walk.Page("Continuer");
        walk.Host.Click(walk.Page("Reponse", "Oui"));
        for (var page = 1; page <= 3; page++)
        {
            Assert.False(answer.Active);
            // The wait starts right after the press that opened the page, so it measures the
            // typing of that page's text.
            AssertSpan(page == 3 ? text3Seconds : Frappe.Duration(texts[page]), walk.Until(() => carryOn.ActiveInHierarchy));
            Assert.Equal(texts[page], walk.Speech.Text);
            Assert.False(walk.Manager.tutorielFait);
            walk.Host.RunFrame();
            if (page == 1)
            {
                Assert.Equal(captions[2], walk.Page("Continuer", "Caption").GetComponent<Label>()!.Text);
                // The texts keep the language of their first showing, whatever the setting says later.
                walk.Game.Test.Settings.SetInt(SettingsKeys.Langue, english ? 0 : 1);
            }
            // Puts the chosen language back before the table opens. Pages 2 and 3 were typed while
            // the setting named the other language, which is what proves that the texts do not
            // follow it.
            if (page == 3)
                walk.Game.Test.Settings.SetInt(SettingsKeys.Langue, english ? 1 : 0);
            walk.Host.Click(carryOn);
        }

        // Page 4: the table with the user bar; step 0 deals an ace and types its phrase before MORE opens.
        Assert.Equal([Menu.Main], walk.Shown);
        Assert.True(walk.Manager.UI_user.Active);
        // Runs to 0.05 seconds before the expected moment to see the three guesses still closed.
        // The next wait covers the rest and adds the time back: 8.80 and 0.05 make 8.85 in
        // English.
        walk.Host.RunFor(step0Seconds - 0.05);
        Assert.False(walk.Plus.Interactable || walk.Moins.Interactable || walk.Egale.Interactable);
        AssertSpan(step0Seconds, walk.Until(() => walk.Plus.Interactable) + step0Seconds - 0.05);
        Assert.Equal(phrases[0], walk.InGame.leText.Text);
        // The ticker scrolls its sample instead of asking the service for the last winner.
        Assert.Equal(DefilementScore.TutorialSample, walk.Game.Screen(Menu.Main, "ScriptGestionJeu", "Defilement", "Rail", "DernierScore")
            .GetComponent<DefilementScore>()!.dernierScore.Text);
        // The ace is the lowest card, so the higher guess that opens next can win on the eight.
        Assert.Equal(1, walk.Game.Game.dernierCarte);
        Assert.Equal("X9", walk.Lives);

        // Higher wins on an eight; step 1 opens only EQUAL, which wins again with three lives.
        var panel = walk.InGame.pannelActivation;
        // Kept before the press as the reference for two checks: the panel moves down during the
        // turn and is back at this height in step 2.
        var panelUp = panel.LocalPosition.Y;
        walk.Host.Click(walk.Plus.Node);
        Assert.Equal(8, walk.Game.Game.dernierCarte);
        // A tenth of a second is long enough for the panel to have left its place. The range
        // accepts 1 to 200 units down, so the exact easing does not matter.
        walk.Host.RunFrames(10);
        Assert.InRange(panel.LocalPosition.Y, panelUp - 200, panelUp - 1);
        walk.Until(() => walk.Egale.Interactable);
        Assert.True(walk.InGame.flecheTutorial[0].ActiveInHierarchy);
        Assert.Equal(phrases[1], walk.InGame.leTextBas.Text);
        Assert.False(walk.Moins.Interactable || walk.Plus.Interactable);
        // One card and one point after the first guess. Both count up from 0, as the trial game
        // begins with an empty record.
        Assert.Equal(("1", "1"), (walk.Game.Record[UserRecord.CardCount], walk.Game.Record[UserRecord.Score]));
        walk.Host.Click(walk.Egale.Node);
        walk.Host.RunFor(1.5);
        // A right equal guess adds three lives, 9 + 3 = 12. The label changes only with the card's
        // face, hence the 1.5 seconds run before it.
        Assert.Equal("X12", walk.Lives);
        Assert.Equal("2", walk.Game.Record[UserRecord.CardCount]);

        // Step 2 tells the rest and offers CARRY ON, which hands back to page 5.
        var end = walk.Trial("Continuer");
        // The arrows are awaited one after the other, so the second has to show no later than the
        // third. The clip is read a frame after its arrow appears.
        walk.Until(() => walk.InGame.flecheTutorial[1].ActiveInHierarchy);
        walk.Host.RunFrame();
        Assert.Equal(InGameTutoriel.TriggerArrow1, walk.InGame.flecheTutorial[1].GetComponent<Animator>()!.CurrentClip);
        walk.Until(() => walk.InGame.flecheTutorial[2].ActiveInHierarchy);
        walk.Host.RunFrame();
        Assert.Equal(InGameTutoriel.TriggerArrow2, walk.InGame.flecheTutorial[2].GetComponent<Animator>()!.CurrentClip);
        walk.Until(() => end.ActiveInHierarchy);
        Assert.Equal(panelUp, panel.LocalPosition.Y, 1);
        // By the time CARRY ON shows, the panel holds the last phrase checked here and the three
        // guesses are closed again.
        Assert.Equal(phrases[4], walk.InGame.leText.Text);
        Assert.False(walk.Moins.Interactable || walk.Plus.Interactable || walk.Egale.Interactable);
        walk.Host.Click(end);
        Assert.Equal([Menu.Tutorial], walk.Shown);
        Assert.False(walk.Manager.UI_user.Active);
        // Page 5 uses text 4, since page 4 is the table and has no text in this list. In the same
        // way page 7 uses text 5.
        AssertSpan(Frappe.Duration(texts[4]), walk.Until(() => carryOn.ActiveInHierarchy));

        // Page 6: the exchange screen with the bar for five seconds, then page 7 and SUBSCRIBE.
        walk.Host.Click(carryOn);
        Assert.Equal([Menu.Exchange, Menu.Tutorial], walk.Shown);
        Assert.True(walk.Manager.UI_user.Active);
        // The tutorial's screen stays active under the exchange screen, and only its content is
        // hidden. That is why both appear in the list above.
        Assert.False(walk.Page().Active);
        AssertSpan(GestionTutoriel.ExchangeSeconds, walk.Until(() => walk.Page().Active));
        Assert.Equal([Menu.Tutorial], walk.Shown);
        Assert.False(walk.Manager.UI_user.Active);
        var register = walk.Page("Inscription");
        walk.Until(() => register.ActiveInHierarchy);
        walk.Host.RunFrame();
        Assert.Equal(texts[5], walk.Speech.Text);
        Assert.Equal(captions[3], walk.Page("Inscription", "Caption").GetComponent<Label>()!.Text);

        // Nothing recorded from the language choice up to here. The harness leaves background
        // polls out of this list, so they are not covered by the check. It comes before the last
        // press on purpose: the claim is about the tutorial.
        Assert.Empty(walk.Game.Test.Web.Requests);
        walk.Host.Click(register);
        Assert.Equal([Menu.Registration], walk.Shown);
        // The tutorial counts as done once registration opens. It was still false on pages 1 to 3.
        Assert.True(walk.Manager.tutorielFait);
        Assert.False(walk.Manager.tutorielInGame.Active);
    }

    [Fact]
    public void Saying_no_leaves_for_the_login_screen_and_ends_the_tutorial_mode()
    {
        using var walk = new Walk("fr-FR");
        walk.ThroughLanguageAndTerms(english: false);
        walk.Until(() => walk.Page("Reponse").ActiveInHierarchy);
        // Drops the sounds of the earlier steps, so the list below holds those of the press on NO
        // alone.
        walk.Game.TakeSounds();
        walk.Host.Click(walk.Page("Reponse", "Non"));

        Assert.Equal([Menu.Login], walk.Shown);
        Assert.True(walk.Manager.tutorielFait);
        Assert.Equal(["sound/" + Sound.Confirm], walk.Game.TakeSounds());
        var images = walk.Tutorial.lesImage;
        // Leaves out the first image and expects exactly six more, with only the last of them
        // active. A change in the number of images fails here too.
        Assert.Equal([false, false, false, false, false, true], images.Skip(1).Select(i => i.Active));
        Assert.Equal("", walk.Speech.Text);
        // Leaving early resets the text and the page counter, so a later visit would begin at page
        // 0.
        Assert.Equal(0, walk.Tutorial.avanceeTutoriel);
        Assert.False(walk.Manager.tutorielInGame.Active);
        Assert.Empty(walk.Game.Test.Web.Requests);
    }

    [Fact]
    public void A_continue_after_the_last_page_plays_nothing()
    {
        using var walk = new Walk("en-GB");
        walk.ThroughLanguageAndTerms(english: true);
        walk.Until(() => walk.Page("Reponse").ActiveInHierarchy);
        walk.Host.Click(walk.Page("Reponse", "Oui"));
        walk.Until(() => walk.Page("Continuer").ActiveInHierarchy);
        // Jumps to the end by setting the counter, then calls the method directly, as the real
        // pages offer no way to continue from there.
        walk.Tutorial.avanceeTutoriel = GestionTutoriel.LastPage;
        walk.Tutorial.continuerTutoriel();
        // Twenty seconds leave time for a late text or button to show up if one had been started.
        walk.Host.RunFor(20);
        // The counter still moves one past the last page, but no text or button follows from it.
        Assert.Equal(GestionTutoriel.LastPage + 1, walk.Tutorial.avanceeTutoriel);
        Assert.Equal("", walk.Speech.Text);
        Assert.False(walk.Page("Reponse").Active || walk.Page("Continuer").Active || walk.Page("Inscription").Active);
    }

    [Fact]
    public void In_the_tutorial_the_bar_the_settings_a_life_and_a_withdrawal_refuse_and_money_reads_nothing()
    {
        using var walk = new Walk("en-GB");
        walk.ThroughLanguageAndTerms(english: true);
        walk.ThroughPages0To3();
        walk.Until(() => walk.Plus.Interactable);
        // Gives the record some money, so a label that shows none proves the tutorial hides the
        // amount and not that the amount was missing.
        walk.Game.Record[UserRecord.MoneyWon] = "7";

        // Three presses that would normally open a ranking, the settings and the purchase message.
        // The table must stay the only screen, with neither panel open.
        walk.Host.Click(walk.Game.Node("UI_user", "Classement"));
        walk.Host.Click(walk.Game.Node("UI_user", "Parametres"));
        walk.Host.Click(walk.Table("Haut", "AcheterVie"));
        Assert.Equal([Menu.Main], walk.Shown);
        Assert.False(walk.Game.Node("Panneaux", "Parametres").Active);
        Assert.False(walk.Table().GetComponent<ActionBoutonGame>()!.messageAcheter.Active);
        Assert.Equal(AfficherInfoUser.NoMoney, walk.Game.Node("UI_user", "Argent").GetComponent<Label>()!.Text);

        walk.ThroughTrialGame();
        // Leaves page 5 for page 6. One second into its five, the exchange screen is still up for
        // the checks below.
        walk.Answer(walk.Page("Continuer"));
        walk.Host.RunFor(1);
        // Page 6 shows the exchange screen: its back button is out of reach, Enter's withdrawal is refused.
        var exchange = walk.Game.Screen(Menu.Exchange);
        // The node's origin taken through its world matrix gives the point to press. Clicking a
        // point lets whatever lies on top there take the press.
        var back = Vector3.Transform(Vector3.Zero, walk.Game.Screen(Menu.Exchange, "Retour").WorldMatrix);
        walk.Host.ClickAt(new Vector2(back.X, back.Y));
        Assert.Equal([Menu.Exchange, Menu.Tutorial], walk.Shown);
        // Enter reaches the withdrawal, which answers with the tutorial's message in place of a
        // request.
        walk.Host.PressKey(Key.Enter);
        Assert.Equal(Velmora.Client.Withdrawal.ButtonRetrait.TutorialEnglish, walk.Game.Screen(Menu.Exchange, "Erreur").GetComponent<Label>()!.Text);
        // Neither attempt may disturb the page: it still ends by itself and returns to the
        // tutorial alone.
        walk.Until(() => !exchange.Active);
        Assert.Equal([Menu.Tutorial], walk.Shown);
        Assert.Empty(walk.Game.Test.Web.Requests);
    }

    [Fact]
    public void A_replay_after_a_login_starts_afresh_plays_on_a_copy_and_gives_the_account_back()
    {
        using var game = new GameHarness(frameTime: Frame);
        // Values that differ from the trial game's own 9 lives, 0 cards and 0 points, so a mix-up
        // between the two records would show.
        game.LogIn(lives: 4, score: 6, cards: 3500, gameOvers: 2);
        game.Record[UserRecord.UnfinishedGameCard] = "11";
        game.Host.RunFrame();
        // A copy taken before the replay, the reference for the whole record afterwards,
        // unfinished card included.
        var account = game.Record.ToList();
        var tutorialButton = Find(game.Node("Panneaux", "Parametres"), "Tutoriel");

        // The second round starts from wherever the first one stopped, which shows that a replay
        // does not depend on a clean tutorial.
        for (var round = 0; round < 2; round++)
        {
            game.Node("Panneaux", "Parametres").SetActive(true);
            game.Host.Click(tutorialButton);
            // Forgets what was sent up to and including the press, so the check below covers the
            // replay alone.
            game.Test.Web.Requests.Clear();
            // Not disposed here: the harness belongs to the test and serves both rounds.
            var walk = new Walk(game);
            Assert.Equal([Menu.Tutorial], walk.Shown);
            Assert.Equal(0, walk.Tutorial.avanceeTutoriel);
            Assert.Equal("", walk.Speech.Text);
            walk.ThroughPages0To3();
            walk.Until(() => walk.Plus.Interactable);
            // While the trial runs, the record shows its starting values and not the account's 4
            // lives, 3500 cards and 6 points.
            Assert.Equal(("9", "0", "0"), (game.Record[UserRecord.Lives], game.Record[UserRecord.CardCount], game.Record[UserRecord.Score]));
            Assert.Equal(1, game.Game.dernierCarte);
            walk.ThroughTrialGame();

            // The account is back as soon as the trial game ends, slot for slot, and not only when
            // the tutorial is finished.
            Assert.Equal(account, game.Record);
            Assert.Empty(game.Test.Web.Requests);
            // Moves on to the exchange page and stops there, so the next round has to restart from
            // a replay left half way.
            walk.Answer(walk.Page("Continuer"));
        }
    }
}
