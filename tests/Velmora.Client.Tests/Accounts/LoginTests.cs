/*
 * Drives the login screen of a whole game against a scripted web service and checks the request
 * sent, the account record, the settings, the credential store and the screen that results.
 * Answering fixes the reply of the login endpoint while the harness is being set up, LogIn fills
 * the form and presses its button, and the host is then stepped through simulated time before the
 * outcome is read. Unless the web is held, the reply has been handled by the time LogIn returns;
 * only messages and screen changes need more time. The last two tests follow the login on to the
 * game table, which comes up after the welcome message.
 */
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Testing;

namespace Velmora.Client.Tests.Accounts;

public class LoginTests
{
    private const string Password = "s3cret$Pw";

    /// <summary>
    /// The extra callback runs after the login answer is set but still within the set-up, so a test
    /// can hold the web or seed stored values before any screen is shown. A frame lasts 0.1 s here,
    /// so RunFor(3.5) costs about 35 frames.
    /// </summary>
    private static AccountHarness Answering(string answer, Action<TestPlatform>? more = null) => new(t =>
    {
        t.Web.Answer(Endpoints.ConnexionUser, answer);
        more?.Invoke(t);
    }, frameTime: 0.1f);

    /// <summary>
    /// Can be called again on the same game, as the device key test does: the screen is shown and
    /// both fields are typed anew before the press.
    /// </summary>
    private static void LogIn(AccountHarness game, string account = "bob", string password = Password)
    {
        game.Show(Menu.Login);
        game.Type(game.Login.ndc, account);
        game.Type(game.Login.mdp, password);
        game.Press(game.Login.Node.GetComponent<Button>()!);
    }

    /// <summary>
    /// Covers the button, the three links and the two fields together, so that Assert.All catches a
    /// form that is only partly locked or only partly released.
    /// </summary>
    private static bool[] Interactable(Connexion login) =>
    [
        login.Node.GetComponent<Button>()!.Interactable, login.inscription.Interactable, login.mdpOublier.Interactable,
        login.tutoriel.Interactable, login.ndc.Interactable, login.mdp.Interactable,
    ];

    [Fact]
    public void A_good_login_fills_the_record_remembers_the_login_and_shows_message_1_then_the_main_screen()
    {
        using var game = Answering(AccountHarness.LoginAnswerFor());
        // Starts from false, so that finding it true below proves the login answer set it.
        game.Manager.tutorielFait = false;
        LogIn(game);

        var sent = Assert.Single(game.Web.To(Endpoints.ConnexionUser));
        Assert.Equal((Codes.CODE_LOGIN, "bob", Password),
            (sent.Form.Get(Fields.Demander), sent.Form.Get(Fields.NomDeCompte), sent.Form.Get(Fields.MotDePasse)));
        var m = game.Manager;
        Assert.True(m.tutorielFait);
        // The whole record is compared in order, so a value landing one place off fails. The last
        // entry is the marker that must stay out of the log, checked at the end.
        Assert.Equal(["42", "bob", "", "1500", "12.5", "-1", "", "0", "9", "3", "0", "0", "55", AccountHarness.Marker], m.infoUser);
        Assert.Equal("bob", game.Test.Settings.GetString(SettingsKeys.NdcUser, ""));
        Assert.Equal(Password, game.Test.Credentials.Get(SettingsKeys.MdpUser));
        Assert.Equal("", game.Login.erreur.Text);
        Assert.All(Interactable(game.Login), Assert.True);
        Assert.True(m.message[Message.LoggedIn].ActiveInHierarchy);
        Assert.Equal(m.afficherMessagePersonnalise(CustomMessage.Welcome), game.Login.messageConnexion.Text);
        Assert.Contains("bob", game.Login.messageConnexion.Text, StringComparison.Ordinal);

        // The welcome message is up at once, but the change of screen is timed: 3.1 s is 31
        // frames, enough for the main screen to have replaced the login screen.
        game.Host.RunFor(3.1);
        Assert.True(m.menu[Menu.Main].ActiveInHierarchy);
        Assert.False(m.menu[Menu.Login].Active);
        Assert.True(m.UI_user.Active);
        // The password lives in the credential store only, and in no log line.
        Assert.DoesNotContain(game.Test.Settings.Values.Values, v => v is string text && text.Contains(Password, StringComparison.Ordinal));
        Assert.DoesNotContain(game.Test.Log.All, l => l.Contains(Password, StringComparison.Ordinal) || l.Contains(AccountHarness.Marker, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Codes.ANSWER_LOGIN_REFUSED, "NOM DE COMPTE OU MDP INCORRECT!")]
    [InlineData("bob|0|42", "NOM DE COMPTE OU MDP INCORRECT!")] // too short to fill the record
    [InlineData(Codes.ANSWER_TOO_MANY_ATTEMPTS, "TROP DE TENTATIVES! MERCI D'ESSAYER A NOUVEAU PLUS TARD.")]
    public void A_refused_login_says_so_and_remembers_nothing(string answer, string message)
    {
        using var game = Answering(answer);
        // Copied with ToList, because a reference to the live record would be compared with itself
        // and hide a change made in place.
        var before = game.Manager.infoUser.ToList();
        LogIn(game);
        // Runs past the 3.1 s within which a good login reaches the main screen, so still being on
        // the login screen afterwards means that no change was pending.
        game.Host.RunFor(3.5);

        Assert.Equal(message, game.Login.erreur.Text);
        Assert.Contains(Connexion.LogRefused, game.Test.Log.Infos);
        Assert.All(Interactable(game.Login), Assert.True);
        Assert.Equal(before, game.Manager.infoUser);
        Assert.Equal("", game.Test.Settings.GetString(SettingsKeys.NdcUser, ""));
        Assert.Equal("", game.Test.Credentials.Get(SettingsKeys.MdpUser));
        Assert.True(game.Manager.menu[Menu.Login].ActiveInHierarchy);
    }

    [Fact]
    public void Every_login_carries_the_devices_own_key_kept_in_the_credential_store()
    {
        // Both logins are refused, so the key has to exist and be stored without any successful
        // login.
        using var game = Answering(Codes.ANSWER_LOGIN_REFUSED);
        LogIn(game);
        game.Host.RunFor(0.5);
        LogIn(game, password: "autre$Pw1");
        game.Host.RunFor(0.5);

        var keys = game.Web.To(Endpoints.ConnexionUser).Select(r => r.Form.Get(Fields.Appareil)).ToList();
        Assert.Equal(2, keys.Count);
        // 32 lowercase hexadecimal digits, that is 128 bits. The second request, sent with another
        // password, must repeat the same key, which ties it to the device and not to what was
        // typed.
        Assert.Matches("^[0-9a-f]{32}$", keys[0]);
        Assert.Equal(keys[0], keys[1]);
        Assert.Equal(keys[0], game.Test.Credentials.Get(SettingsKeys.CleAppareil));
        Assert.DoesNotContain(game.Test.Settings.Values.Values, v => v is string text && text.Contains(keys[0]!, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_password_gives_the_keyboard_back_to_the_password_its_text_selected()
    {
        using var game = Answering(Codes.ANSWER_LOGIN_REFUSED);
        LogIn(game);
        game.Host.RunFor(3.5);

        var mdp = game.Login.mdp;
        Assert.Same(mdp, game.Host.Scene.Focused);
        Assert.True(mdp.IsAllSelected);
        // With the old text selected, one typed letter replaces it and leaves "n"; without the
        // selection the field would still hold the old password as well.
        game.Host.Host.Input.Type("n");
        game.Host.RunFrame();
        Assert.Equal("n", mdp.Text);
    }

    [Fact]
    public void A_failed_exchange_says_the_service_is_not_answering_not_that_the_password_is_wrong()
    {
        // An empty answer is how a failed exchange reaches the login. It is told apart from a
        // refusal twice: by the text on screen and by the missing refusal line in the log.
        using var game = Answering("");
        LogIn(game);
        game.Host.RunFor(3.5);

        Assert.Equal(AccountLine.ServiceUnreachable.French, game.Login.erreur.Text);
        Assert.DoesNotContain(Connexion.LogRefused, game.Test.Log.Infos);
        Assert.All(Interactable(game.Login), Assert.True);
        Assert.Equal("", game.Test.Settings.GetString(SettingsKeys.NdcUser, ""));
        Assert.True(game.Manager.menu[Menu.Login].ActiveInHierarchy);
    }

    [Fact]
    public void A_banned_account_is_refused_yet_stays_remembered()
    {
        using var game = Answering(AccountHarness.LoginAnswerFor(banned: "1"));
        // Language 1 makes the error English; the tests that leave this setting alone expect
        // French.
        game.Test.Settings.SetInt(SettingsKeys.Langue, 1);
        LogIn(game);
        game.Host.RunFor(3.5);

        Assert.Equal("YOUR ACCOUNT HAS BEEN BANNED", game.Login.erreur.Text);
        Assert.All(Interactable(game.Login), Assert.True);
        // Name and password are kept although the account is turned away, unlike after a refusal,
        // where both stay empty: the credentials themselves were right.
        Assert.Equal("bob", game.Test.Settings.GetString(SettingsKeys.NdcUser, ""));
        Assert.Equal(Password, game.Test.Credentials.Get(SettingsKeys.MdpUser));
        Assert.True(game.Manager.menu[Menu.Login].ActiveInHierarchy);
        Assert.False(game.Manager.message[Message.LoggedIn].Active);
    }

    [Fact]
    public void While_a_login_waits_the_form_is_locked_and_what_was_sent_is_what_gets_remembered()
    {
        // Holding the web keeps the request in flight, so the test can act on the form before the
        // answer exists.
        using var game = Answering(AccountHarness.LoginAnswerFor(), t => t.Web.Hold = true);
        LogIn(game);
        Assert.All(Interactable(game.Login), Assert.False);

        // Neither typing nor Enter may get through the lock: the name stays "bob" and the count of
        // requests stays at one.
        game.Host.Type(game.Login.ndc, "mallory");
        game.Enter(game.Login.mdp);
        Assert.Equal("bob", game.Login.ndc.Text);
        Assert.Single(game.Web.To(Endpoints.ConnexionUser));

        game.Web.ReleaseAll();
        game.Host.RunFrames(2);
        Assert.Equal("bob", game.Test.Settings.GetString(SettingsKeys.NdcUser, ""));
        Assert.All(Interactable(game.Login), Assert.True);
    }

    [Fact]
    public void Enter_in_the_password_field_logs_in()
    {
        using var game = Answering(AccountHarness.LoginAnswerFor());
        game.Show(Menu.Login);
        game.Type(game.Login.ndc, "bob");
        game.Type(game.Login.mdp, Password);
        // Enter must do what the button does, and once only: one request, then the welcome
        // message.
        game.Enter(game.Login.mdp);

        Assert.Single(game.Web.To(Endpoints.ConnexionUser));
        Assert.True(game.Manager.message[Message.LoggedIn].ActiveInHierarchy);
    }

    [Theory]
    [InlineData("bob", Password, true, true)]
    [InlineData("bob", Password, false, false)] // no network: the form is only filled
    [InlineData("bob", "", true, false)]
    [InlineData("", Password, true, false)]
    public void The_remembered_login_logs_in_by_itself_when_the_screen_first_shows(string name, string password, bool network, bool sent)
    {
        // The stored values and the network state are set before the screen shows, since its first
        // display is what reads them.
        using var game = Answering(AccountHarness.LoginAnswerFor(), t =>
        {
            t.Settings.SetString(SettingsKeys.NdcUser, name);
            t.Credentials.Set(SettingsKeys.MdpUser, password);
            t.Application.NetworkReachable = network;
        });
        game.Show(Menu.Login);

        // Sending takes a name, a password and a network together. Without the network the fields
        // are still filled; with either half of the login missing, both fields stay blank, even
        // the one whose value is known.
        Assert.Equal(sent, game.Web.To(Endpoints.ConnexionUser).Count == 1);
        if (name.Length > 0 && password.Length > 0)
            Assert.Equal((name, password), (game.Login.ndc.Text, game.Login.mdp.Text));
        else
            Assert.Equal("", game.Login.ndc.Text + game.Login.mdp.Text);
    }

    // Field 6 names the last card of a game left unfinished; the table resumes it only for a card 1 to 13
    // with lives left. Anything else resumes nothing and throws nothing.
    [Theory]
    [InlineData("5", "3", 5)]
    [InlineData("13", "1", 13)]
    [InlineData("1", "9", 1)]
    [InlineData("-1", "3", null)]
    [InlineData("5", "0", null)]
    [InlineData("5", "x", null)]
    [InlineData("0", "3", null)]
    [InlineData("14", "3", null)]
    [InlineData("", "3", null)]
    [InlineData("five", "3", null)]
    [InlineData("99999999999", "3", null)]
    public void The_table_resumes_the_card_of_login_field_6_after_the_welcome(string field, string lives, int? resumed)
    {
        // The cases sit on the edges: 1 and 13 resume, 0 and 14 do not, and one life is enough
        // where zero is not. 99999999999 is beyond the largest int, 2147483647, so reading it has
        // to fail quietly, as it must for "five" and for the lives "x".
        using var game = Answering(AccountHarness.LoginAnswerFor(lives: lives, unfinished: field));
        var table = game.Manager.menu[Menu.Main].GetComponentInChildren<GestionGame>()!;
        // Only errors from the login onwards count, so those logged while the scene was built are
        // dropped.
        game.Test.Log.Errors.Clear();
        LogIn(game);
        // A card turn steps once a frame: at 0.1 s a frame it takes some seconds.
        game.Host.RunFor(3.1 + 10);

        Assert.True(table.Node.ActiveInHierarchy);
        // Children without a card give null, which OfType removes, leaving just the cards on the
        // table.
        var cards = table.Node.Children.Select(c => c.GetComponentInChildren<GenerationCarte>()).OfType<GenerationCarte>().ToList();
        if (resumed is { } value)
        {
            Assert.Equal(value, Assert.Single(cards).nombreCarte);
            Assert.True(table.boutonPlus.ActiveInHierarchy);
            Assert.True(table.boutonPlus.GetComponent<Button>()!.Interactable);
            Assert.False(table.boutonLancerPartie.ActiveInHierarchy);
        }
        else
        {
            Assert.Empty(cards);
            Assert.True(table.boutonLancerPartie.ActiveInHierarchy);
        }
        // Holds in both branches: the mark of an unfinished game is down once it has been resumed,
        // and also when there was nothing to resume.
        Assert.False(table.PartieNonFinie);
        // Joining the lines makes a failure print the errors themselves instead of a count.
        Assert.Equal("", string.Join("\n", game.Test.Log.Errors));
    }

    [Fact]
    public void A_game_dealt_before_the_tables_first_display_is_not_dealt_again_by_it()
    {
        using var game = Answering(AccountHarness.LoginAnswerFor());
        var table = game.Manager.menu[Menu.Main].GetComponentInChildren<GestionGame>()!;
        LogIn(game);
        // Stops on the first frame in which the table is visible. The next assert confirms that
        // its start has not run yet, which is the narrow gap this test needs.
        Assert.True(game.Host.RunUntil(() => table.Node.ActiveInHierarchy));
        Assert.False(table.HasStarted);

        // What a granted start does, in the frame before the table's first display.
        table.dernierCarte = -1;
        // With no last card and no guess, valider deals an opening card instead of judging one.
        table.choixUser = GestionGame.NoGuess;
        table.mettreBoutonPlusMoins();
        table.valider();
        game.Host.RunFor(10);

        Assert.True(table.HasStarted);
        // A second deal by the table's own start would leave two cards here.
        Assert.Single(table.Node.Children, c => c.GetComponentInChildren<GenerationCarte>() is not null);
    }
}
