/*
 * Plays the game scene without a window against a real service and compares two views of one
 * account: the record the game holds, and the service's answer to a separate refresh. xUnit builds
 * a new instance for each test, so every test has its own service, database folder and host. A
 * test calls SignIn first, then presses buttons and runs frames until the table and the web client
 * are at rest. Cards are queued in the fake random source before the press that draws them. Hooks
 * on the web client lose answers or slip in another login.
 */
using System.Globalization;
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Net;
using Velmora.Client.Scenes;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Testing;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>
/// The loop a player lives in, headless against the real service with the test advertising: a game started
/// for an advert, lost, continued for another, lost again; a second game left at its game over; a life bought.
/// After each step the service's copy of the account is what the table shows.
/// </summary>
public sealed class TableLoopTests : IAsyncLifetime
{
    /// <summary>
    /// King and Ace are the numbers handed to the random source. The table's dernierCarte and the
    /// service's unfinished card hold one more: 13 for a king, 1 for an ace.
    /// </summary>
    private const int King = 12;
    private const int Ace = 0;
    private const string Password = "s3cret$Ta";

    private readonly LoopbackWebClient web = new();
    private readonly TestPlatform fakes = new(culture: CultureInfo.GetCultureInfo("fr-FR"));
    private InProcessService service = null!;
    private Engine.Platform platform = null!;
    private HeadlessHost host = null!;

    public async ValueTask InitializeAsync()
    {
        service = await InProcessService.StartAsync();
        platform = fakes.With(web, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress });
        fakes.Settings.SetInt(SettingsKeys.PremiereConnexion, 1);
        // The start and the continue have separate advert placements, and the tests go through
        // both, so both are made ready before the scene is built.
        fakes.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        fakes.Advertising.ReadyPlacements.Add(ContinuerPartie.PlacementId);
        host = new HeadlessHost(platform, new VelmoraScene());
        fakes.Application.Host = host.Host;
        // One frame runs before the test body, since SignIn begins by using GameManager.Instance.
        host.RunFrame();
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first, so that no frame posts to a service that has stopped.
        host.Host.Shutdown();
        await service.DisposeAsync();
    }

    private static GameManager Manager => GameManager.Instance!;
    private static List<string> Record => Manager.infoUser;
    private static GestionGame Table => Manager.menu[Menu.Main].GetComponentInChildren<GestionGame>()!;

    private void Until(Func<bool> condition, string what) => host.RunUntil(condition, what);

    /// <summary>
    /// True when no posted request awaits its answer and no card is turning. Without the first
    /// half, a comparison with the service could run before the service has handled the last event.
    /// </summary>
    private bool Settled => web.InFlight == 0 && !Table.Turning;

    /// <summary>
    /// Registers and logs in by direct requests, not through the login screen, then copies the
    /// login's answer into the game's own record. The registration must be answered first, or the
    /// login could reach the service before the account exists.
    /// </summary>
    private void SignIn(string pseudo)
    {
        var register = Manager.service.Send(Requests.Register(pseudo, pseudo + "@example.fr", Password))!;
        Until(() => register.IsDone, "registered");
        var login = Manager.service.Send(Requests.Login(pseudo, Password))!;
        Until(() => login.IsDone, "logged in");
        Assert.True(ServiceAnswers.FillFromLogin(Record, login.Text, platform.NumberCulture), login.Text);
        Manager.tutorielFait = true;
        Manager.afficherMenu(Menu.Main, true);
        host.RunFrame();
    }

    /// <summary>
    /// Waits for the button and for the table to settle before it clicks, so one step's requests
    /// and card turn are over when the next begins.
    /// </summary>
    private void Press(Node node, string what)
    {
        var button = node.GetComponent<Button>()!;
        Until(() => button.IsClickable && Settled, what + " usable");
        host.Click(node);
    }

    /// <summary>
    /// Leaves a king on the table, which LoseEveryLife needs: with a king or an ace showing, it
    /// knows which guess must fail. The king is queued before the press because the start draws it.
    /// </summary>
    private void StartAGame()
    {
        fakes.Random.Next.Enqueue(King);
        Press(Table.boutonLancerPartie, "the start button");
        Until(() => Table.Table == TableState.Playing && Table.dernierCarte == King + 1 && Settled, "the first card dealt");
    }

    /// <summary>Wrong guesses, until the game is over: higher on a king draws an ace, lower on an ace a king.</summary>
    private void LoseEveryLife()
    {
        // From a king with nine lives, the cards drawn are ace, king, ace and so on, so the ninth
        // loss leaves an ace: the 1 expected as unfinished card at the first game over.
        while (Table.Table == TableState.Playing)
        {
            var higher = Table.dernierCarte == King + 1;
            fakes.Random.Next.Enqueue(higher ? Ace : King);
            Press(higher ? Table.boutonPlus : Table.boutonMoins, "a guess");
            // The check answers before the card turns: wait for the card itself.
            var drawn = higher ? Ace + 1 : King + 1;
            // The number alternates between 13 and 1, so the card from the previous guess cannot
            // satisfy this wait.
            Until(() => Table.dernierCarte == drawn && Settled, "the card turned");
        }
    }

    /// <summary>
    /// Asks the service for the account through a client of its own, with the session's current
    /// marker, and fills a separate list. The game's record is not touched, so a difference between
    /// the two stays visible.
    /// </summary>
    private async Task<(string Cards, string Lives, string Score, string GameOvers, string Unfinished, string GamesLeft)> Account()
    {
        var refresh = new ServiceClient(platform, service.BaseAddress) { Marker = () => Record[UserRecord.Marker] }
            .Send(Requests.UserRefresh(Record))!;
        // No frame runs during this wait, so the game stands still while the service is asked.
        while (!refresh.IsDone)
            await Task.Delay(5);
        var a = Enumerable.Repeat("", UserRecord.Size).ToList();
        Assert.True(ServiceAnswers.FillFromRefresh(a, refresh.Text, platform.NumberCulture), refresh.Text);
        return (a[UserRecord.CardCount], a[UserRecord.Lives], a[UserRecord.Score], a[UserRecord.GameOvers], a[UserRecord.UnfinishedGameCard],
            a[UserRecord.GamesLeftToday]);
    }

    /// <summary>
    /// The game's side of the comparison. It has no unfinished card, which Account reports between
    /// the game overs and the games left.
    /// </summary>
    private (string Cards, string Lives, string Score, string GameOvers, string GamesLeft) Shown() =>
        (Record[UserRecord.CardCount], Record[UserRecord.Lives], Record[UserRecord.Score], Record[UserRecord.GameOvers], Record[UserRecord.GamesLeftToday]);

    [Fact]
    public async Task Start_lose_continue_leave_and_buy_a_life_agree_with_the_service()
    {
        SignIn("Tomas");
        Assert.Equal("60", Record[UserRecord.GamesLeftToday]);

        StartAGame();
        Assert.Equal(("0", "9", "0", "0", "59"), Shown());
        // The 13 is the king just dealt, and one of the day's 60 games is spent.
        Assert.Equal(("0", "9", "0", "0", "13", "59"), await Account());

        LoseEveryLife();
        Assert.Equal(TableState.ContinueOffer, Table.Table);
        Assert.False(Table.boutonPlus.GetComponent<Button>()!.IsClickable);
        Assert.Equal(("0", "0", "0", "1", "59"), Shown());
        // The service keeps the offer's card: a login would come back to the offer.
        Assert.Equal(("0", "0", "0", "1", "1", "59"), await Account());

        Press(Table.messageDeFin.Children.Single(c => c.Name == "Continuer"), "the continue button");
        Until(() => Table.Table == TableState.Playing && Settled, "three lives");
        Assert.Equal(("0", "3", "0", "1", "59"), Shown());
        // Continuing gives three lives but starts no new game: 59 games are still left and the
        // game over stays counted.
        Assert.Equal(("0", "3", "0", "1", "1", "59"), await Account());

        LoseEveryLife();
        Assert.Equal(TableState.GameOver, Table.Table);
        Assert.True(Table.relancerPartie.Active);
        // The second game over ends the game for good: the count of game overs is back to 0 and -1
        // stands for no unfinished card.
        Assert.Equal(("0", "0", "0", "0", "-1", "59"), await Account());

        // A second game, left at its first game over.
        StartAGame();
        Assert.Equal("58", Record[UserRecord.GamesLeftToday]);
        LoseEveryLife();
        // Taken before the press, so that Skip leaves just the requests posted from the leave
        // onward.
        var before = web.Sent.Count;
        Press(Table.messageDeFin.Children.Single(c => c.Name == "Retour"), "the leave button");
        Until(() => Settled, "the game left");
        // Only the game's events: the last-winner ticker polls the same endpoint on its own clock.
        Assert.Equal(GameHarness.CodesOf(GameAction.ScoreReset, GameAction.LastCard, GameAction.GameOversReset),
            web.Sent.Skip(before).Where(r => r.Url.EndsWith(Endpoints.GestionUserOnline, StringComparison.Ordinal))
                .Select(r => r.Form.Get(Fields.Demander)).Where(Codes.GameActions.Contains));
        Assert.Equal(("0", "0", "0", "0", "-1", "58"), await Account());

        // A hundred cards buy a life, on both sides.
        service.GiveCards(Record[UserRecord.UserId], 100);
        // GiveCards writes straight to the database, so the game learns of the cards by this
        // refresh.
        Manager.actualiserInfoUser();
        Until(() => Record[UserRecord.CardCount] == "100", "the cards counted");
        Press(Table.achatVie.Node, "the buy-a-life button");
        var panel = Manager.menu[Menu.Main].GetComponentInChildren<ActionBoutonGame>()!.messageAcheter.GetComponent<Acheter>()!;
        Assert.True(panel.parentObjet.Active);
        Press(panel.boutonAcheter!.Node, "the buy button");
        Until(() => !panel.parentObjet.Active && web.InFlight == 0, "the life bought");
        Assert.Equal(("0", "1"), (Record[UserRecord.CardCount], Record[UserRecord.Lives]));
        var account = await Account();
        Assert.Equal(("0", "1"), (account.Cards, account.Lives));
        Assert.Equal(0, fakes.Application.Reloads);
    }

    [Fact]
    public async Task A_continue_the_service_refuses_ends_the_game_with_no_lives_on_either_side()
    {
        SignIn("Maelle");
        StartAGame();
        LoseEveryLife();
        Assert.Equal(TableState.ContinueOffer, Table.Table);

        // The game is left on the service meanwhile, as another window of the same session would.
        var elsewhere = new ServiceClient(platform, service.BaseAddress) { Marker = () => Record[UserRecord.Marker] }
            .Send(Requests.GameEvent(GameAction.LastCard, Record, -1))!;
        // The service must have recorded -1 before Continue is pressed, or the two requests would
        // race and the continue might still be accepted.
        while (!elsewhere.IsDone)
            await Task.Delay(5);

        Press(Table.messageDeFin.Children.Single(c => c.Name == "Continuer"), "the continue button");
        // Waits for any state but the offer, so a continue wrongly granted fails at the next
        // assertion and not by a timeout.
        Until(() => Table.Table != TableState.ContinueOffer && Settled, "the continue answered");

        Assert.Equal(TableState.GameOver, Table.Table);
        Assert.Equal("0", Record[UserRecord.Lives]);
        Assert.Equal("0", (await Account()).Lives);
        Assert.Equal(0, fakes.Application.Reloads);
        StartAGame();
        // The refused continue cost no game: 60 less the two starts is 58.
        Assert.Equal(("9", "58"), (Record[UserRecord.Lives], Record[UserRecord.GamesLeftToday]));
    }

    /// <summary>Logs the account in again as another device would: the device's marker is refused from then on.</summary>
    private string LogInElsewhere(string pseudo)
    {
        var login = new ServiceClient(platform, service.BaseAddress).Send(Requests.Login(pseudo, Password))!;
        // Blocks instead of awaiting because it is called from BeforePost, in the middle of a post
        // on the game's thread. The answer arrives on another thread, so the wait can end.
        SpinWait.SpinUntil(() => login.IsDone, TimeSpan.FromSeconds(10));
        var other = Enumerable.Repeat("", UserRecord.Size).ToList();
        Assert.True(ServiceAnswers.FillFromLogin(other, login.Text, platform.NumberCulture), login.Text);
        return other[UserRecord.Marker];
    }

    [Fact]
    public async Task A_life_bought_after_the_session_moved_elsewhere_is_refused_on_the_panel_and_counted_nowhere()
    {
        SignIn("Yanis");
        service.GiveCards(Record[UserRecord.UserId], 100);
        Manager.actualiserInfoUser();
        Until(() => Record[UserRecord.CardCount] == "100", "the cards counted");
        // The check before the purchase passes; the purchase itself comes after another login.
        string? elsewhere = null;
        web.BeforePost = url =>
        {
            // The null test lets this happen once. The purchase's marker was passed to Post before
            // this hook runs, so the purchase goes out with the old marker just after the new
            // login replaced it.
            if (elsewhere is null && url.EndsWith(Endpoints.Acheter, StringComparison.Ordinal))
                elsewhere = LogInElsewhere("Yanis");
        };
        Press(Table.achatVie.Node, "the buy-a-life button");
        var panel = Manager.menu[Menu.Main].GetComponentInChildren<ActionBoutonGame>()!.messageAcheter.GetComponent<Acheter>()!;
        Press(panel.boutonAcheter!.Node, "the buy button");
        // A refused purchase leaves the panel open, so the end is read from Buying and not from
        // the panel closing.
        Until(() => elsewhere is not null && web.InFlight == 0 && !panel.Buying, "the purchase answered");

        Assert.True(panel.parentObjet.Active);
        Assert.Equal(Acheter.FailedFrench, panel.erreur.Text);
        Assert.Equal(("100", "0"), (Record[UserRecord.CardCount], Record[UserRecord.Lives]));
        // Account would send the game's marker, which the service now refuses, so this refresh
        // carries the one from the other login.
        var refresh = new ServiceClient(platform, service.BaseAddress) { Marker = () => elsewhere }.Send(Requests.UserRefresh(Record))!;
        while (!refresh.IsDone)
            await Task.Delay(5);
        var account = Enumerable.Repeat("", UserRecord.Size).ToList();
        Assert.True(ServiceAnswers.FillFromRefresh(account, refresh.Text, platform.NumberCulture), refresh.Text);
        Assert.Equal(("100", "0"), (account[UserRecord.CardCount], account[UserRecord.Lives]));
    }

    [Fact]
    public async Task A_start_while_a_game_is_under_way_on_the_service_takes_it_up_and_adds_no_lives()
    {
        SignIn("Ines");
        StartAGame();
        fakes.Random.Next.Enqueue(Ace);
        Press(Table.boutonPlus, "a guess");
        Until(() => Table.dernierCarte == Ace + 1 && Settled, "the card turned");
        Assert.Equal(("8", "1"), (Record[UserRecord.Lives], (await Account()).Unfinished));

        // The device forgets the game, as a crash would; the next start finds it on the service.
        Table.remettreBoutonLancerPartie();
        // With the card cleared and none queued for the start, the 1 awaited below has to come
        // from the service.
        Table.dernierCarte = -1;
        Press(Table.boutonLancerPartie, "the start button");
        Until(() => Table.Table == TableState.Playing && Settled && Table.dernierCarte == 1, "the game taken up");

        // A new game would show 9 lives and 58 games left.
        Assert.Equal(("8", "59"), (Record[UserRecord.Lives], Record[UserRecord.GamesLeftToday]));
        var account = await Account();
        Assert.Equal(("8", "59"), (account.Lives, account.GamesLeft));
    }

    [Fact]
    public async Task Answers_lost_after_an_advert_keep_the_reward_the_service_holds_and_never_log_the_player_out()
    {
        SignIn("Ninon");
        // The start reaches the service, its answer does not: the game is read back, not started twice.
        var starts = 1;
        // The count goes down just for start requests, because && skips it for other forms. The
        // first start sees 1 and loses its answer; a second would see 0 and get through. The
        // failure is reported after the service has answered, so the game is already started
        // there.
        web.LoseAnswer = form => form.Get(Fields.Demander) == Codes.CODE_GAME_START_LIVES && starts-- > 0;
        StartAGame();
        Assert.Equal(("0", "9", "0", "0", "59"), Shown());
        Assert.Equal(("0", "9", "0", "0", "13", "59"), await Account());

        // The first game over's continue reaches the service; the next two refreshes' answers are lost.
        LoseEveryLife();
        var refreshes = 2;
        // Replaces the first hook. The refreshes see 2, then 1, then 0, so the third one's answer
        // arrives.
        web.LoseAnswer = form => form.Get(Fields.Demander) == Codes.CODE_USER_REFRESH && refreshes-- > 0;
        Press(Table.messageDeFin.Children.Single(c => c.Name == "Continuer"), "the continue button");
        Until(() => Table.Table == TableState.Playing && Settled, "three lives");
        Assert.Equal(("0", "3", "0", "1", "59"), Shown());
        Assert.Equal(("0", "3", "0", "1", "1", "59"), await Account());
        Assert.Equal(0, fakes.Application.Reloads);
        Assert.False(Manager.serveurMessage[Notice.ConnectedElsewhere].Active);
    }
}
