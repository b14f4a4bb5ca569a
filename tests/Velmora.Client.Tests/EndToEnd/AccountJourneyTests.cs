/*
 * Plays whole account stories through the game's own screens, with a headless client talking to a
 * service started in the test process. Start opens a run and ends the one before it, while the
 * platform, and with it the settings and credentials, stays the same; that is how a test plays the
 * player's next start. Press, Type and Until drive the current run, and Register, LogIn and
 * UntilMainScreen build on them. The helpers need a run, so Start or Register, which calls Start,
 * has to come first. A step counts as finished when the expected screen shows and, in most waits,
 * web has no request in flight.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using MimeKit;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Net;
using Velmora.Client.Scenes;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Testing;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>
/// A player's accounts in the headless game against the real service: registration, login, the next start's
/// login by itself, a second device, a forgotten password, and a game left unfinished.
/// </summary>
public sealed partial class AccountJourneyTests : IAsyncLifetime
{
    private const string Pseudo = "Lucie";
    private const string Email = "lucie@example.fr";
    /// <summary>
    /// The tests also search the log and the settings for this text, so it must be something that
    /// would not turn up there by chance.
    /// </summary>
    private const string Password = "s3cret$Lu";

    private readonly LoopbackWebClient web = new();
    private readonly TestPlatform fakes = new(culture: CultureInfo.GetCultureInfo("fr-FR"));
    private InProcessService service = null!;
    private Engine.Platform platform = null!;
    /// <summary>
    /// Null until the first Start; the helpers use it without a check.
    /// </summary>
    private HeadlessHost? running;

    /// <summary>
    /// The service has to be up first, because its address is known only then and goes into the
    /// configuration the platform is built with.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        service = await InProcessService.StartAsync();
        platform = fakes.With(web, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress });
        // Not a first start: the language was chosen, so the game opens on the login screen.
        fakes.Settings.SetInt(SettingsKeys.PremiereConnexion, 1);
        // A game starts after its advert, ready and watched to the end.
        fakes.Advertising.ReadyPlacements.Add(Velmora.Client.Ads.LancerPartie.PlacementId);
    }

    /// <summary>
    /// The game stops before the service, so no client is left calling a service that has gone. A
    /// test that failed before Start has no run to end.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        running?.Host.Shutdown();
        await service.DisposeAsync();
    }

    /// <summary>
    /// Captures the run of capitals and digits after the French words in the mail. Without a match
    /// the group's value is an empty string, not null.
    /// </summary>
    [GeneratedRegex("de passe : ([A-Z0-9]+)")]
    private static partial Regex CodeInMail();

    /// <summary>
    /// These look the objects up again at each use, because Start builds a new scene and a kept
    /// reference would point into the old one.
    /// </summary>
    private static GameManager Manager => GameManager.Instance!;
    private static Connexion Login => Manager.menu[Menu.Login].GetComponentInChildren<Connexion>()!;
    private static GestionGame Table => Manager.menu[Menu.Main].GetComponentInChildren<GestionGame>()!;

    /// <summary>Starts the game as the player would, the previous run ended first.</summary>
    private HeadlessHost Start()
    {
        running?.Host.Shutdown();
        running = new HeadlessHost(platform, new VelmoraScene());
        fakes.Application.Host = running.Host;
        running.RunFrame();
        return running;
    }

    private void Until(Func<bool> condition, string what) => running!.RunUntil(condition, what);

    /// <summary>
    /// Waits until the button can be clicked and earlier requests are answered, then clicks. It
    /// does not wait for what the click sets off; the caller does that with its own Until.
    /// </summary>
    private void Press(Button button)
    {
        Until(() => button.IsClickable && web.InFlight == 0, button.Node.Name + " usable");
        running!.Click(button.Node);
    }

    /// <summary>
    /// The field is emptied first because fields are used again: the recovery screen takes the
    /// e-mail, the code and the new password in the same one.
    /// </summary>
    private void Type(InputField field, string text)
    {
        field.Text = "";
        running!.Type(field, text);
    }

    /// <summary>
    /// Returns right after the press, so a test can wait for either the welcome or the refusal.
    /// </summary>
    private void LogIn(string password)
    {
        Until(() => Manager.menu[Menu.Login].ActiveInHierarchy, "the login screen");
        Type(Login.ndc, Pseudo);
        Type(Login.mdp, password);
        Press(Login.Node.GetComponent<Button>()!);
    }

    private void Register()
    {
        Start();
        LogInScreenButton(Login.inscription);
        var form = Manager.menu[Menu.Registration].GetComponent<Inscription>()!;
        // The order is that of saisieUser on the form: pseudo, e-mail, password and its
        // confirmation.
        string[] texts = [Pseudo, Email, Password, Password];
        for (var i = 0; i < texts.Length; i++)
            Type(form.saisieUser[i], texts[i]);
        Press(form.boutonInscription);
        Until(() => Manager.message[Message.AccountCreated].ActiveInHierarchy, "the account-created message");
        // The count is read before the wait, so a login screen that was already there is not taken
        // for the one after the reload.
        var before = fakes.Application.Reloads;
        Until(() => fakes.Application.Reloads > before && Manager.menu[Menu.Login].ActiveInHierarchy, "the reload to the login screen");
    }

    /// <summary>
    /// The argument is evaluated before the wait inside, so the login screen's nodes must already
    /// exist when this is called, even if they are not showing yet.
    /// </summary>
    private void LogInScreenButton(Button button)
    {
        Until(() => Manager.menu[Menu.Login].ActiveInHierarchy, "the login screen");
        Press(button);
    }

    private void UntilMainScreen() =>
        Until(() => Manager.menu[Menu.Main].ActiveInHierarchy && Manager.UI_user.Active && web.InFlight == 0, "the main screen with the user bar");

    [Fact]
    public void A_player_registers_logs_in_comes_back_logged_in_and_a_second_device_logs_this_one_out()
    {
        Register();
        Assert.Contains(Inscription.LogCreated, fakes.Log.Infos);

        LogIn(Password);
        Until(() => Manager.message[Message.LoggedIn].ActiveInHierarchy, "the welcome message");
        UntilMainScreen();
        Assert.Equal(Pseudo, Manager.infoUser[UserRecord.Pseudo]);
        var cards = Manager.UI_user.GetComponentInChildren<AfficherInfoUser>()!;
        // A new account has no cards, which the bar writes as "X0".
        Until(() => cards.element.Text == "X0", "the card count in the user bar");
        // The name is kept in the settings but the password only in the credentials store; the
        // last lines of the test check that it reached neither the log nor the settings.
        Assert.Equal(Pseudo, fakes.Settings.GetString(SettingsKeys.NdcUser, ""));
        Assert.Equal(Password, fakes.Credentials.Get(SettingsKeys.MdpUser));

        // The next start logs in by itself.
        Start();
        UntilMainScreen();
        Assert.Equal(Pseudo, Manager.infoUser[UserRecord.Pseudo]);

        // A login elsewhere: this device's next connection check fails.
        Press(Table.boutonLancerPartie.GetComponent<Button>()!);
        Until(() => Table.boutonPlus.GetComponent<Button>()!.IsClickable && web.InFlight == 0, "the first card dealt");
        // This login goes straight to the service, past the game, so the game still holds its
        // earlier session and learns of the change at its next check.
        var elsewhere = new ServiceClient(platform, service.BaseAddress).Send(Requests.Login(Pseudo, Password))!;
        Until(() => elsewhere.IsDone, "the other device's login");
        var reloads = fakes.Application.Reloads;
        Press(Table.boutonPlus.GetComponent<Button>()!);
        Until(() => Manager.serveurMessage[Notice.ConnectedElsewhere].Active, "the connected-elsewhere notice");
        // Both are wiped, or the reload would log in by itself with them and take the session back
        // from the other device.
        Assert.Equal("", fakes.Settings.GetString(SettingsKeys.NdcUser, ""));
        Assert.Equal("", fakes.Credentials.Get(SettingsKeys.MdpUser));
        Until(() => fakes.Application.Reloads > reloads && Manager.menu[Menu.Login].ActiveInHierarchy, "the reload");
        // A few more frames give a login by itself the time to show, so the empty fields and the
        // missing welcome mean that none started.
        running!.RunFrames(5);
        Assert.Equal(("", ""), (Login.ndc.Text, Login.mdp.Text));
        Assert.False(Manager.message[Message.LoggedIn].Active);

        Assert.DoesNotContain(fakes.Log.All, l => l.Contains(Password, StringComparison.Ordinal));
        Assert.DoesNotContain(fakes.Settings.Values.Values, v => v is string s && s.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void A_forgotten_password_is_set_again_with_the_mailed_code_and_the_old_one_is_refused()
    {
        Register();
        LogInScreenButton(Login.mdpOublier);
        var recovery = Manager.menu[Menu.Recovery].GetComponent<MdpOublier>()!;
        Type(recovery.saisieUser, Email);
        Press(recovery.boutonValider);
        Until(() => recovery.numeroEtape == MdpOublier.StepCode, "step 2");
        // Assert.Single needs exactly one mail in the outbox, so a mail sent at registration would
        // fail here.
        using (var mail = MimeMessage.Load(Assert.Single(service.Outbox)))
        {
            var code = CodeInMail().Match(mail.TextBody ?? "").Groups[1].Value;
            Type(recovery.saisieUser, code);
            Press(recovery.boutonValider);
            Until(() => recovery.numeroEtape == MdpOublier.StepPassword, "step 3");
            Assert.DoesNotContain(fakes.Log.All, l => l.Contains(code, StringComparison.Ordinal));
        }
        Type(recovery.saisieUser, "n0uveau$Lu");
        Press(recovery.boutonValider);
        Until(() => Manager.message[Message.PasswordChanged].ActiveInHierarchy, "the password-changed message");

        LogIn(Password);
        Until(() => Login.erreur.Text == "NOM DE COMPTE OU MDP INCORRECT!", "the old password refused");
        // LogIn types over the refused password still standing in the form.
        LogIn("n0uveau$Lu");
        UntilMainScreen();
        Assert.Equal("n0uveau$Lu", fakes.Credentials.Get(SettingsKeys.MdpUser));
    }

    [Fact]
    public void A_game_left_mid_way_resumes_on_its_card_at_the_next_start()
    {
        Register();
        LogIn(Password);
        UntilMainScreen();
        Press(Table.boutonLancerPartie.GetComponent<Button>()!);
        Until(() => Table.boutonPlus.GetComponent<Button>()!.IsClickable && web.InFlight == 0, "the first card dealt");
        // One guess more: the first card's report may overtake the start's at the service, which then keeps no card.
        fakes.Random.Next.Enqueue(6);
        Press(Table.boutonMoins.GetComponent<Button>()!);
        Until(() => Table.boutonPlus.GetComponent<Button>()!.IsClickable && web.InFlight == 0, "the second card dealt");
        var card = Table.dernierCarte;
        var lives = Manager.infoUser[UserRecord.Lives];
        Assert.Equal(7, card);

        // The player quits mid-game and starts again: the login by itself resumes the game on that card.
        fakes.Log.Errors.Clear();
        Start();
        UntilMainScreen();
        Until(() => Table.boutonPlus.GetComponent<Button>()!.IsClickable && web.InFlight == 0, "the resumed card turned");
        // OfType drops the children without a card, so Assert.Single proves that the resumed table
        // shows one card and no leftover.
        var faces = Table.Node.Children.Select(c => c.GetComponentInChildren<GenerationCarte>()).OfType<GenerationCarte>().ToList();
        var resumed = Assert.Single(faces);
        Assert.Equal(card, resumed.nombreCarte);
        Assert.False(Table.boutonLancerPartie.ActiveInHierarchy);
        Assert.Equal(lives, Manager.infoUser[UserRecord.Lives]);

        // And the game goes on: a guess is judged against the resumed card.
        fakes.Random.Next.Enqueue(card == 13 ? 0 : 12);
        Press(Table.boutonPlus.GetComponent<Button>()!);
        // The old face may still be on the table, so the wait is for a face other than the resumed
        // one.
        Until(() => Table.Node.Children.Any(c => c.GetComponentInChildren<GenerationCarte>() is { } face && face != resumed),
            "the next card dealt");
        Until(() => Table.boutonPlus.GetComponent<Button>()!.IsClickable && web.InFlight == 0, "the next card turned");
        Assert.Equal(1, fakes.Application.Reloads); // the registration's, and no failed check since
        Assert.Empty(fakes.Log.Errors);
    }

    [Fact]
    public void A_window_closed_at_the_first_game_over_comes_back_to_the_offer_to_continue()
    {
        Register();
        LogIn(Password);
        UntilMainScreen();
        // The first card a king, then wrong guesses one after the other: higher onto an ace, lower onto a king.
        fakes.Random.Next.Enqueue(12);
        Press(Table.boutonLancerPartie.GetComponent<Button>()!);
        Until(() => Table.boutonPlus.GetComponent<Button>()!.IsClickable && web.InFlight == 0, "the first card dealt");
        // Nine wrong guesses use up the lives. The first card is a king (13); guess 0 says higher
        // and gets an ace (1), guess 1 says lower and gets a king, and so on. After the ninth no
        // further card is waited for, since the offer comes instead.
        for (var lost = 0; lost < 9; lost++)
        {
            var higher = lost % 2 == 0;
            fakes.Random.Next.Enqueue(higher ? 0 : 12);
            Press((higher ? Table.boutonPlus : Table.boutonMoins).GetComponent<Button>()!);
            if (lost < 8)
                Until(() => Table.boutonPlus.GetComponent<Button>()!.IsClickable && web.InFlight == 0, "the next card turned");
        }
        Until(() => Table.messageDeFin.ActiveInHierarchy && web.InFlight == 0, "the offer to continue");
        var card = Table.dernierCarte;

        // The window closes on the offer; the next start's login comes back to it, on the same card.
        Start();
        UntilMainScreen();
        // Turning must be over too, so that the face compared below has settled on its card.
        Until(() => Table.messageDeFin.ActiveInHierarchy && !Table.Turning && web.InFlight == 0, "the offer shown again");
        Assert.Equal(TableState.ContinueOffer, Table.Table);
        var face = Assert.Single(Table.Node.Children.Select(c => c.GetComponentInChildren<GenerationCarte>()).OfType<GenerationCarte>());
        Assert.Equal(card, face.nombreCarte);
        Assert.Equal(("0", "1"), (Manager.infoUser[UserRecord.Lives], Manager.infoUser[UserRecord.GameOvers]));
        Assert.False(Table.boutonPlus.GetComponent<Button>()!.Interactable);
    }

    [Theory]
    [InlineData("Lucie\u00B2", false)]     // a superscript two: the form takes it, the service does not
    [InlineData("P\u0430ul", true)]        // a Cyrillic а among Latin letters, in English
    public void A_pseudo_the_service_refuses_gets_its_own_line_not_pseudo_taken(string pseudo, bool english)
    {
        if (english)
            fakes.Settings.SetInt(SettingsKeys.Langue, 1);
        Start();
        LogInScreenButton(Login.inscription);
        var form = Manager.menu[Menu.Registration].GetComponent<Inscription>()!;
        string[] texts = [pseudo, Email, Password, Password];
        for (var i = 0; i < texts.Length; i++)
            Type(form.saisieUser[i], texts[i]);
        Press(form.boutonInscription);
        Until(() => form.erreur.Text.Length > 0 && web.InFlight == 0, "the registration answered");

        Assert.Equal(english ? AccountLine.PseudoRefused.English : AccountLine.PseudoRefused.French, form.erreur.Text);
        // The raw answer shows that the service refused the pseudo, not the form. Last throws if
        // no registration was sent at all.
        Assert.Equal(Codes.ANSWER_PSEUDO_REFUSED, web.Sent.Last(r => r.Url.EndsWith(Endpoints.Inscription, StringComparison.Ordinal)).Text);
        Assert.False(Manager.message[Message.AccountCreated].ActiveInHierarchy);
    }
}
