/*
 * Drives the exchange screen through real clicks and checks what the player sees, what is sent and
 * what the record holds afterwards. The nested Screen logs a game in with a chosen number of
 * cards, scripts the withdrawal answer and opens the menu, so a test starts from a quiet, open
 * screen. From there the path is amount, payment mode, account, Valider for the summary, then
 * Confirmer for the request. Valider alone must not send a withdrawal; the cards and money change
 * only once the service's answer has been read.
 */
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Withdrawal;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Withdrawal;

/// <summary>The exchange screen with a scripted service: amounts, modes, the summary and every kind of answer.</summary>
public class WithdrawalTests
{
    /// <summary>
    /// The other tests compare colours with these constants, so a changed constant would still pass
    /// them; only the literal RGB values here catch it.
    /// </summary>
    [Fact]
    public void The_marking_colours_are_the_games_fixed_values() =>
        Assert.Equal((new Color(255, 0, 0), new Color(0, 255, 34), new Color(255, 255, 255)), (ButtonRetrait.Red, ButtonRetrait.Green, ButtonRetrait.White));

    /// <summary>
    /// Owns the game harness, so a test holds it in a using declaration. The lookups below search
    /// the menu again at each access instead of keeping nodes.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Runs under fr-FR, where the decimal sign is a comma, while the scripted answer uses a
        /// point ("0.11") and the record's money a comma ("1,25"). Code that parsed or printed with
        /// the current culture where a point is expected would show up here.
        /// </summary>
        public Screen(int cards, bool english = false, string answer = "0.11", string money = "1,25")
        {
            Game = new GameHarness(culture: CultureInfo.GetCultureInfo("fr-FR")).LogIn(cards: cards);
            // Set before the menu opens, so the first texts are already in the wanted language: 0
            // gives French, 1 English.
            Game.Test.Settings.SetInt(SettingsKeys.Langue, english ? 1 : 0);
            Game.Record[UserRecord.MoneyWon] = money;
            // With this flag false, Valider stops at the tutorial message and no summary opens.
            Game.Manager.tutorielFait = true;
            Game.Test.Web.Answer(Endpoints.Virement, answer);
            Game.Manager.afficherMenu(Menu.Exchange, true);
            Game.Host.RunFrame();
            // Takes away the requests made so far, so the Single and Empty checks count only what
            // the test's own presses send.
            Game.TakeRequests();
        }

        public GameHarness Game { get; }
        public GestionRetrait Gestion => Game.Manager.menu[Menu.Exchange].GetComponent<GestionRetrait>()!;
        public ButtonRetrait Button(string name) => Game.Screen(Menu.Exchange, name).GetComponent<ButtonRetrait>()!;
        public ButtonRetrait ConfirmButton => Game.Screen(Menu.Exchange, "MessageConfirmation", "Cadre", "Confirmer").GetComponent<ButtonRetrait>()!;
        /// <summary>
        /// Reached through Valider, but the +300 and -300 refusals are read from this label too, so
        /// a later message replaces an earlier one.
        /// </summary>
        public Label Status => Button("Valider").erreur;
        public Node Panel => Button("Valider").messageConfirmation;
        public Image Face(string name) => Game.Screen(Menu.Exchange, name).GetComponent<Image>()!;

        /// <summary>
        /// Makes the clicks back to back and then runs one frame, so a short red flash is still
        /// visible to the caller. With zero times nothing is clicked, but the frame still runs.
        /// </summary>
        public void Press(string name, int times = 1)
        {
            for (var i = 0; i < times; i++)
                Game.Host.Click(Game.Screen(Menu.Exchange, name));
            Game.Host.RunFrame();
        }

        /// <summary>
        /// Fills the form in the player's order and ends at Valider; Confirmer is left to the test.
        /// ModeNone presses neither mode button, which leaves the choice open. An amount above the
        /// cards owned is not an error here: the extra presses are refused by the screen.
        /// </summary>
        public void Prepare(int adds, int mode = GestionRetrait.ModePaypal, string account = "joueur@paypal.example")
        {
            Press("Plus300", adds);
            if (mode == GestionRetrait.ModePaypal)
                Press("Paypal");
            else if (mode == GestionRetrait.ModeVirement)
                Press("Virement");
            Gestion.leCompte.Text = account;
            Press("Valider");
        }

        public void Dispose() => Game.Dispose();
    }

    // Cards owned, presses of +300 then -300; the amount, the status line and whether it is red, per language.
    public static TheoryData<bool, int, int, int, int, string> Amounts => new()
    {
        { false, 2999, 10, 0, 2700, "VOUS N'AVEZ PAS ASSEZ DE CARTES! IL EN FAUT 3000 MINIMUM!" },
        { true, 2999, 10, 0, 2700, "YOU DON'T HAVE ENOUGH CARDS! 3000 MINIMUM IS NEEDED!" },
        { false, 200, 1, 0, 0, "VOUS N'AVEZ PAS ASSEZ DE CARTES! IL EN FAUT 3000 MINIMUM!" },
        { false, 3000, 11, 0, 3000, "" }, // refused, red, but from 3000 up the line keeps its text
        { true, 3000, 11, 0, 3000, "" },
        { false, 5000, 0, 1, 0, "IMPOSSIBLE DE RETIRER DES CARTES!" },
        { true, 5000, 0, 1, 0, "CANNOT WITHDRAW CARDS!" },
        { false, 5000, 2, 1, 300, "" },
    };

    /// <summary>
    /// The additions come first, then the removals. With 2999 cards, nine presses reach 2700 and
    /// the tenth would need 3000, so it is refused and the amount stays at 2700.
    /// </summary>
    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_amount_moves_in_steps_of_300_within_the_cards_owned(bool english, int cards, int adds, int removes, int amount, string status)
    {
        using var screen = new Screen(cards, english);
        screen.Press("Plus300", adds);
        screen.Press("Moins300", removes);
        Assert.Equal((amount, status), (screen.Gestion.nbr_carte, screen.Status.Text));
        // Works out from the row whether a press had to be refused: too many additions for the
        // cards, or a removal below zero. For 5000 cards, 2 additions and 1 removal, neither holds
        // and 300 remains.
        var refused = adds * 300 > cards || removes * 300 > adds * 300;
        if (refused)
        {
            Assert.Equal(ButtonRetrait.Red, screen.Status.Color);
            Assert.Equal(ButtonRetrait.Red, screen.Face(adds * 300 > cards ? "Plus300" : "Moins300").Color);
            // The button's red is a flash that must be over within 0.2 s; the status line's colour
            // is not checked again.
            screen.Game.Host.RunFor(0.2);
            Assert.Equal(ButtonRetrait.White, screen.Face(adds * 300 > cards ? "Plus300" : "Moins300").Color);
        }
        Assert.Equal(amount.ToString(CultureInfo.InvariantCulture), screen.Gestion.text_nbr_card.Text);
    }

    /// <summary>
    /// 300 cards are worth 0.01, so 3300 give 11 steps and "0.11". Trailing zeros are dropped (3000
    /// gives "0.1", 30000 gives "1") and the decimal sign stays a point in both languages.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(300, "0.01")]
    [InlineData(900, "0.03")]
    [InlineData(3000, "0.1")]
    [InlineData(3300, "0.11")]
    [InlineData(30000, "1")]
    public void The_converter_shows_the_money_the_amount_is_worth(int cards, string money)
    {
        using var screen = new Screen(cards);
        screen.Press("Plus300", cards / 300);
        Assert.Equal("ET GAGNE\n" + money + "€", screen.Gestion.convertisseur.Text);
        // Changes the language while the screen is open: one frame must be enough to rewrite the
        // text without another press.
        screen.Game.Test.Settings.SetInt(SettingsKeys.Langue, 1);
        screen.Game.Host.RunFrame();
        Assert.Equal("AND WIN\n" + money + "€", screen.Gestion.convertisseur.Text);
    }

    /// <summary>
    /// Before a choice the prompt already asks for the IBAN, the same text as for Virement, so the
    /// text alone cannot tell the two states apart and mode_paiement is compared as well.
    /// </summary>
    [Theory]
    [InlineData(false, "VOTRE IBAN", "VOTRE PAYPAL", "VOTRE IBAN")]
    [InlineData(true, "YOUR IBAN", "YOUR PAYPAL", "YOUR IBAN")]
    public void The_prompt_follows_the_mode(bool english, string none, string paypal, string virement)
    {
        using var screen = new Screen(5000, english);
        Assert.Equal(none, screen.Gestion.textInputField.Text);
        screen.Press("Paypal");
        Assert.Equal((paypal, GestionRetrait.ModePaypal), (screen.Gestion.textInputField.Text, screen.Gestion.mode_paiement));
        // Red marks the chosen mode here, not a refusal, and choosing the other mode must turn
        // this one white again.
        Assert.Equal((ButtonRetrait.Red, ButtonRetrait.White), (screen.Face("Paypal").Color, screen.Face("Virement").Color));
        screen.Press("Virement");
        Assert.Equal((virement, GestionRetrait.ModeVirement), (screen.Gestion.textInputField.Text, screen.Gestion.mode_paiement));
        Assert.Equal((ButtonRetrait.White, ButtonRetrait.Red), (screen.Face("Paypal").Color, screen.Face("Virement").Color));
    }

    [Theory]
    [InlineData(false, "VOULEZ-VOUS ECHANGER 3300 CARTES CONTRE 0.11€ SUR LE COMPTE : joueur@paypal.example ? Les paiements se font chaque dimanche. ")]
    [InlineData(true, "DO YOU WANT TO EXCHANGE 3300 COUNTER CARDS 0.11€ ON ACCOUNT : joueur@paypal.example? Payments are made every Sunday.")]
    public void Confirming_opens_the_summary(bool english, string summary)
    {
        using var screen = new Screen(3300, english);
        // Planted so that the empty status below proves Valider clears an earlier message.
        screen.Status.Text = "old";
        screen.Prepare(adds: 11);
        Assert.True(screen.Panel.Active);
        Assert.Equal(("", summary), (screen.Status.Text, screen.Button("Valider").messageRecapitulatif.Text));
        Assert.Contains("sound/2", screen.Game.TakeSounds());
        Assert.Single(screen.Game.Test.Web.To(Endpoints.ConnexionUser)); // the record refresh
        Assert.Empty(screen.Game.Test.Web.To(Endpoints.Virement));

        // Cancelling only closes the panel: amount, mode and account must survive, so the player
        // can correct one of them and validate again.
        screen.Game.Host.Click(screen.Game.Screen(Menu.Exchange, "MessageConfirmation", "Cadre", "Annuler"));
        Assert.False(screen.Panel.Active);
        Assert.Equal((3300, GestionRetrait.ModePaypal, "joueur@paypal.example"),
            (screen.Gestion.nbr_carte, screen.Gestion.mode_paiement, screen.Gestion.leCompte.Text));
    }

    // Cards owned and presses, mode, account; the status line (fr, en) and whether the account input turns red.
    public static TheoryData<int, int, int, string, string, string, bool> Refusals => new()
    {
        { 2999, 10, GestionRetrait.ModePaypal, "a@b.fr", "VOUS DEVEZ AU MOINS AVOIR 3000 CARTES POUR DEMANDER UN PAIEMENT!",
            "YOU MUST HAVE AT LEAST 3000 CARDS TO REQUEST PAYMENT!", false },
        { 3000, 10, GestionRetrait.ModePaypal, "", "VOUS DEVEZ SAISIR VOS INFORMATIONS DE PAIEMENT!",
            "YOU MUST ENTER YOUR PAYMENT INFORMATION!", true },
        { 3000, 10, GestionRetrait.ModeNone, "FR76 3000 6000 0112 3456 7890 189", ButtonRetrait.ModeMissingFrench,
            ButtonRetrait.ModeMissingEnglish, false },
    };

    /// <summary>
    /// Each row lacks one thing. In the first, ten presses with 2999 cards stop at 2700, so the
    /// minimum message must replace the one left by the refused press.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Confirming_says_what_is_missing_and_sends_nothing(int cards, int adds, int mode, string account, string french, string english, bool accountRed)
    {
        foreach (var inEnglish in new[] { false, true })
        {
            using var screen = new Screen(cards, inEnglish);
            screen.Prepare(adds, mode, account);
            Assert.Equal(inEnglish ? english : french, screen.Status.Text);
            Assert.Equal(ButtonRetrait.Red, screen.Status.Color);
            Assert.Equal(accountRed ? ButtonRetrait.Red : ButtonRetrait.White, screen.Gestion.leCompte.Node.GetComponent<Image>()!.Color);
            Assert.False(screen.Panel.Active);
            if (mode == GestionRetrait.ModeNone)
            {
                // Both mode buttons flash to show where to choose.
                Assert.Equal((ButtonRetrait.Red, ButtonRetrait.Red), (screen.Face("Paypal").Color, screen.Face("Virement").Color));
                screen.Game.Host.RunFor(0.2);
                Assert.Equal((ButtonRetrait.White, ButtonRetrait.White), (screen.Face("Paypal").Color, screen.Face("Virement").Color));
                // Turns "YOUR IBAN" into "VOTRE IBAN" so one expected value serves both languages;
                // the flash must leave the prompt as it was.
                Assert.Equal("VOTRE IBAN", screen.Gestion.textInputField.Text.Replace("YOUR", "VOTRE", StringComparison.Ordinal));
            }
            Assert.Empty(screen.Game.Test.Web.To(Endpoints.Virement));
        }
    }

    [Fact]
    public void In_tutorial_mode_no_withdrawal_is_prepared()
    {
        using var screen = new Screen(5000);
        // Cleared only after the menu is open, so it is Valider that has to notice it.
        screen.Game.Manager.tutorielFait = false;
        screen.Prepare(adds: 10);
        Assert.Equal(ButtonRetrait.TutorialFrench, screen.Status.Text);
        Assert.False(screen.Panel.Active);
        // Covers all endpoints, so even the record refresh that Valider normally sends must be
        // absent.
        Assert.Empty(screen.Game.Test.Web.Requests);
    }

    // The service's answer; the status line, its colour, the record's (cards, money) after.
    public static TheoryData<string, string, bool, (string, string)> Answers => new()
    {
        { "0.11", ButtonRetrait.PaidFrench, true, ("0", "1,36") },
        { "0.1", ButtonRetrait.PaidFrench, true, ("300", "1,35") },
        { Codes.ANSWER_WITHDRAWAL_ERROR, "error!", false, ("3300", "1,25") },
        { "", ButtonRetrait.NoAnswerFrench, false, ("3300", "1,25") }, // the network failed
        { "<html>500</html>", ButtonRetrait.NoAnswerFrench, false, ("3300", "1,25") },
        { "-0.11", ButtonRetrait.NoAnswerFrench, false, ("3300", "1,25") },
        { "1,5", ButtonRetrait.NoAnswerFrench, false, ("3300", "1,25") },
    };

    /// <summary>
    /// Paid rows add the answer to 1,25 and take the cards asked for: "0.11" gives 1,36 and 3300 -
    /// 3300 = 0, while "0.1" gives 1,35 and 3300 - 3000 = 300. An error code, an empty or
    /// unreadable answer, a negative amount or a decimal comma leaves the record untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_an_amount_credited_takes_the_cards(string answer, string status, bool paid, (string, string) after)
    {
        using var screen = new Screen(3300, answer: answer);
        // Keeps the request in line with the answer: 10 presses are 3000 cards, worth 0.1.
        var adds = answer == "0.1" ? 10 : 11;
        screen.Prepare(adds, GestionRetrait.ModeVirement, "FR76 3000 6000 0112 3456 7890 189");
        screen.Game.Host.Click(screen.ConfirmButton.Node);
        screen.Game.Host.RunFrame();

        var sent = Assert.Single(screen.Game.Test.Web.To(Endpoints.Virement)).Form;
        // Compares the values in sequence, so the order of the form's fields matters too. The last
        // one is the number of cards, not the money.
        Assert.Equal(["42", Codes.CODE_WITHDRAWAL, "2", "FR76 3000 6000 0112 3456 7890 189", "42", (adds * 300).ToString(CultureInfo.InvariantCulture)],
            sent.Fields.Select(f => f.Value));
        Assert.Equal((status, paid ? ButtonRetrait.Green : ButtonRetrait.Red), (screen.Status.Text, screen.Status.Color));
        Assert.Equal(after, (screen.Game.Record[UserRecord.CardCount], screen.Game.Record[UserRecord.MoneyWon]));
        // Holds for failures as well as payments: the amount returns to zero, the panel closes and
        // Confirmer can be used again.
        Assert.Equal(0, screen.Gestion.nbr_carte);
        Assert.False(screen.Panel.Active);
        Assert.True(screen.ConfirmButton.Node.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Two_quick_confirms_send_one_withdrawal()
    {
        using var screen = new Screen(3300);
        screen.Prepare(adds: 11);
        // Held only after Prepare, so the withdrawal is still unanswered when the second confirm
        // comes.
        screen.Game.Test.Web.Hold = true;
        screen.Game.Host.Click(screen.ConfirmButton.Node);
        Assert.False(screen.ConfirmButton.Node.GetComponent<Button>()!.Interactable);
        // Calls the handler directly, past the disabled button, so the handler itself must refuse
        // while a withdrawal is pending.
        screen.ConfirmButton.validerPayement();
        screen.Game.Test.Web.ReleaseAll();
        screen.Game.Host.RunFrame();
        Assert.Single(screen.Game.Test.Web.To(Endpoints.Virement));
        Assert.Equal("0", screen.Game.Record[UserRecord.CardCount]);
    }

    [Fact]
    public void The_refresh_started_at_confirm_does_not_bring_back_the_cards_withdrawn()
    {
        using var screen = new Screen(3300);
        // Held before Prepare, so the refresh sent by Valider and the withdrawal are both pending
        // and can be answered in the opposite order.
        screen.Game.Test.Web.Hold = true;
        screen.Prepare(adds: 11);
        screen.Game.Host.Click(screen.ConfirmButton.Node);
        var refresh = Assert.Single(screen.Game.Test.Web.To(Endpoints.ConnexionUser));
        var withdrawal = Assert.Single(screen.Game.Test.Web.To(Endpoints.Virement));

        withdrawal.Complete("0.11");
        screen.Game.Host.RunFrame();
        // Sent before the withdrawal, the refresh still counts the 3300 cards.
        refresh.Complete("bob|0|3300||1,25|0|7||6|3|0|0|4");
        // Gives the late answer time to be handled; were it applied, the record would return to
        // 3300 cards and 1,25.
        screen.Game.Host.RunFor(0.1);
        Assert.Equal(("0", "1,36"), (screen.Game.Record[UserRecord.CardCount], screen.Game.Record[UserRecord.MoneyWon]));
    }
}
