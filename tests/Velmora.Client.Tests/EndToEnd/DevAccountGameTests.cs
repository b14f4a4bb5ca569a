/*
 * Plays the game without a display against a service started in process, and checks that the
 * game's own record and the service agree after sign-in, play, a refused password and a login from
 * elsewhere. InitializeAsync starts the service and builds the platform around its address; Start
 * then creates a host whose frames drive the game until a stated condition holds. Manager and Game
 * go through a static instance, so they need a prior Start and follow the latest run. The web
 * client's count of unanswered requests tells a test when the service has caught up.
 */
using System.Globalization;
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Development;
using Velmora.Client.Net;
using Velmora.Client.Scenes;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Testing;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>
/// The headless game against the real service: the development account signs in, a game is started, guessed
/// and lost to a game over, and the service's copy of the account matches what the player sees.
/// </summary>
public sealed class DevAccountGameTests : IAsyncLifetime
{
    /// <summary>
    /// Drawn values count from zero while GestionGame.dernierCarte counts from one, so a drawn
    /// king, 12, is seen there as 13.
    /// </summary>
    private const int King = 12;
    private const int Ace = 0;

    private readonly LoopbackWebClient web = new();
    private readonly TestPlatform fakes = new(culture: CultureInfo.GetCultureInfo("fr-FR"));
    private InProcessService service = null!;
    private Engine.Platform platform = null!;
    private HeadlessHost? running;

    public async ValueTask InitializeAsync()
    {
        service = await InProcessService.StartAsync();
        // The service's address is known only after it has started, so the platform is built here
        // and not in a field initialiser.
        platform = fakes.With(web, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress });
        // The start button's advert is ready and watched to the end.
        fakes.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
    }

    public async ValueTask DisposeAsync()
    {
        // The host stops before the service it talks to. It is null when a test ended before
        // reaching Start.
        running?.Host.Shutdown();
        await service.DisposeAsync();
    }

    private HeadlessHost Start(params string[] args)
    {
        var account = DevAccount.FromArguments(args, fakes.Log);
        Assert.NotNull(account);
        // One game manager at a time: the previous run ends as the program would.
        running?.Host.Shutdown();
        running = new HeadlessHost(platform, account.Around(new VelmoraScene()));
        fakes.Application.Host = running.Host;
        return running;
    }

    private static GameManager Manager => GameManager.Instance!;

    private static GestionGame Game => Manager.menu[Menu.Main].GetComponentInChildren<GestionGame>()!;

    /// <summary>
    /// Fetches the service's view of the account with a separate client that carries the running
    /// game's marker. Logging in again instead would move the session away from the game under
    /// test.
    /// </summary>
    private async Task<List<string>> ServiceAccount()
    {
        var refresh = new ServiceClient(platform, service.BaseAddress) { Marker = () => Manager.infoUser[UserRecord.Marker] }
            .Send(Requests.UserRefresh(Manager.infoUser))!;
        // This wait runs no frames, so the game's record stands still while the service's copy is
        // fetched.
        while (!refresh.IsDone)
            await Task.Delay(5);
        // The answer is written into an existing list laid out like infoUser, so both can be read
        // with the same UserRecord indexes. The platform's number culture keeps the two sides'
        // texts comparable.
        var account = Enumerable.Repeat("", 14).ToList();
        Assert.True(ServiceAnswers.FillFromRefresh(account, refresh.Text, platform.NumberCulture), refresh.Text);
        return account;
    }

    /// <summary>
    /// Plays one guess with a chosen card. The draw is queued before the click because the click is
    /// what consumes it, and the waits on both sides keep one guess's requests from running into
    /// the next.
    /// </summary>
    private void Guess(HeadlessHost host, Node button, int drawn)
    {
        host.RunUntil(() => button.GetComponent<Button>()!.Interactable && web.InFlight == 0, "the guess buttons usable");
        fakes.Random.Next.Enqueue(drawn);
        host.Click(button);
        host.RunUntil(() => web.InFlight == 0, "the card turn's requests answered");
    }

    [Fact]
    public async Task A_game_played_to_a_game_over_leaves_the_same_account_on_both_sides()
    {
        var host = Start("--dev-account", "carla:s3cretX9");
        host.RunUntil(() => Manager.infoUser[UserRecord.Marker].Length > 0 && Manager.menu[Menu.Main].Active,
            "signed in on the game screen");
        Assert.Equal("carla", Manager.infoUser[UserRecord.Pseudo]);
        Assert.True(Manager.tutorielFait);
        Assert.DoesNotContain(fakes.Log.All, l => l.Contains("s3cretX9", StringComparison.Ordinal));

        fakes.Random.Next.Enqueue(King);
        host.Click(Game.boutonLancerPartie);
        host.RunUntil(() => Manager.infoUser[UserRecord.Lives] == "9" && web.InFlight == 0, "a game started with nine lives");

        // An equal card counts as a win: king on king earns the single point and card expected at
        // the end, since the nine guesses after it lose.
        Guess(host, Game.boutonPlus, King);
        // Nine losses use up the nine lives. Even turns guess higher on a king and draw an ace,
        // odd turns guess lower on that ace and draw a king; the ninth, with lost at 8, draws an
        // ace and ends the game.
        for (var lost = 0; lost < 9; lost++)
        {
            // Higher on a king and lower on an ace both lose.
            if (lost % 2 == 0)
                Guess(host, Game.boutonPlus, Ace);
            else
                Guess(host, Game.boutonMoins, King);
        }
        host.RunUntil(() => Game.messageDeFin.ActiveInHierarchy && web.InFlight == 0, "the game-over message");

        // Losing the last life must show the message in the running game, not restart it as a
        // logout does.
        Assert.Equal(0, fakes.Application.Reloads);
        var client = Manager.infoUser;
        Assert.Equal(("0", "1", "1", "1"), (client[UserRecord.Lives], client[UserRecord.Score], client[UserRecord.CardCount], client[UserRecord.GameOvers]));
        var account = await ServiceAccount();
        Assert.Equal(
            (client[UserRecord.CardCount], client[UserRecord.Lives], client[UserRecord.Score], client[UserRecord.GameOvers]),
            (account[UserRecord.CardCount], account[UserRecord.Lives], account[UserRecord.Score], account[UserRecord.GameOvers]));
    }

    [Fact]
    public async Task The_switch_logs_in_an_existing_account_and_a_wrong_password_leaves_the_game_signed_out()
    {
        // The switch is given here as one argument with an equals sign, and below as two
        // arguments; both forms must sign in.
        var first = Start("--dev-account=dario:s3cretX9");
        first.RunUntil(() => Manager.infoUser[UserRecord.Marker].Length > 0, "first sign-in");
        // Copied now because Manager will point at the next run's record after the second Start.
        var id = Manager.infoUser[UserRecord.UserId];
        Assert.Equal(Manager.infoUser[UserRecord.CardCount], (await ServiceAccount())[UserRecord.CardCount]);

        var again = Start("--dev-account", "dario:s3cretX9");
        again.RunUntil(() => Manager.infoUser[UserRecord.Marker].Length > 0, "second sign-in");
        // The same id shows that the second start logged in to the account and did not register a
        // new one.
        Assert.Equal(id, Manager.infoUser[UserRecord.UserId]);

        var wrong = Start("--dev-account", "dario:wrongPass1");
        // No marker will arrive after a refusal, so the logged error is what marks the end of the
        // attempt.
        wrong.RunUntil(() => fakes.Log.Errors.Any(l => l.StartsWith("Development account:", StringComparison.Ordinal)), "the refusal logged");
        Assert.Equal("", Manager.infoUser[UserRecord.Marker]);
        Assert.False(Manager.menu[Menu.Main].Active && Manager.infoUser[UserRecord.UserId].Length > 0);
    }

    [Fact]
    public void A_login_on_another_device_logs_this_one_out_at_the_next_guess()
    {
        var host = Start("--dev-account", "elsa:s3cretX9");
        host.RunUntil(() => Manager.infoUser[UserRecord.Marker].Length > 0, "signed in");
        fakes.Random.Next.Enqueue(King);
        host.Click(Game.boutonLancerPartie);
        // The game has started once the advert's reward dealt the king: until then the reward's own connection
        // check is still to come, and after the other login it would log this device out before any guess.
        host.RunUntil(() => Game.Table == TableState.Playing && Game.dernierCarte == King + 1 && !Game.Turning
            && Game.boutonPlus.GetComponent<Button>()!.IsClickable && web.InFlight == 0, "the first card dealt");
        // A turned card would add a child node, so this count, compared after the refused guess,
        // shows that no card was dealt.
        var cards = Game.Node.ChildCount;

        // This client carries no marker and stands for another device; its login makes the service
        // replace the marker held by the game.
        var elsewhere = new ServiceClient(platform, service.BaseAddress).Send(Requests.Login("elsa", "s3cretX9"))!;
        host.RunUntil(() => elsewhere.IsDone, "the other device's login");
        host.Click(Game.boutonPlus);
        host.RunUntil(() => Manager.serveurMessage[Notice.ConnectedElsewhere].Active, "the connected-elsewhere notice");

        Assert.Equal(cards, Game.Node.ChildCount);
        Assert.Contains(ConnectionCheckFailure.LogLine, fakes.Log.Infos);
        host.RunUntil(() => fakes.Application.Reloads == 1, "the reload");
    }

    [Fact]
    public async Task A_remembered_login_at_the_same_start_leaves_the_device_with_the_live_marker()
    {
        const string Pseudo = "lucie";
        const string Password = "s3cretX9";
        var setup = new ServiceClient(platform, service.BaseAddress);
        var register = setup.Send(Requests.Register(Pseudo, Pseudo + "@example.fr", Password))!;
        while (!register.IsDone)
            await Task.Delay(5);
        // The login screen opens at start and signs the remembered account in by itself.
        fakes.Settings.SetInt(SettingsKeys.PremiereConnexion, 1);
        fakes.Settings.SetString(SettingsKeys.NdcUser, Pseudo);
        fakes.Credentials.Set(SettingsKeys.MdpUser, Password);
        // Two logins will overlap, and the first one's answer is held until the second's has
        // arrived or a second has passed. The game may therefore receive the answers in the
        // opposite order to its requests.
        var crossing = new LoopbackWebClient { HoldFirstLogin = TimeSpan.FromSeconds(1) };
        platform = fakes.With(crossing, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress });

        var host = Start("--dev-account", Pseudo + ":" + Password);
        // One login comes from the development switch, the other from the login screen with the
        // remembered credentials. The wait uses crossing because web no longer carries this
        // platform's requests.
        host.RunUntil(() => crossing.Sent.Count(r => r.Form.Get(Fields.Demander) == Codes.CODE_LOGIN) == 2 && crossing.InFlight == 0
            && Manager.menu[Menu.Main].Active, "signed in twice");
        host.RunFrames(2);
        var check = Manager.service.Send(Requests.ConnectionCheckShort(Manager.infoUser))!;
        host.RunUntil(() => check.IsDone, "the check answered");

        // The check is answered with the marker the service holds as live, so equality means the
        // game kept the right one of its two logins.
        Assert.Equal(Manager.infoUser[UserRecord.Marker], check.Text);
    }
}
