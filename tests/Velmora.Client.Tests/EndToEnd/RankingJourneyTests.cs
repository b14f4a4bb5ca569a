using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Net;
using Velmora.Client.Ranking;
using Velmora.Client.Scenes;
using Velmora.Client.Tests.Ranking;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>
/// Three players play a period on the real service, whose clock the test moves: each sees the countdown, the
/// leader and how far behind they are; the period closes; the winners see the winner message and, once it
/// is closed, their prize in the card count; everybody sees the last winners; the pages list them in order.
/// </summary>
public sealed class RankingJourneyTests : IAsyncLifetime
{
    private const int King = 12;
    private const string Password = "s3cret$Ta";

    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
    private readonly LoopbackWebClient web = new();
    private readonly TestPlatform fakes = new(culture: CultureInfo.GetCultureInfo("fr-FR"));
    private InProcessService service = null!;
    private Engine.Platform platform = null!;
    private HeadlessHost? host;

    public async ValueTask InitializeAsync()
    {
        service = await InProcessService.StartAsync(options =>
        {
            options.Clock = clock;
            options.PointInterval = TimeSpan.Zero; // the hand-moved clock stands still while a player scores
        });
        platform = fakes.With(web, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress });
        fakes.Settings.SetInt(SettingsKeys.PremiereConnexion, 1);
        fakes.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
    }

    public async ValueTask DisposeAsync()
    {
        host?.Host.Shutdown();
        await service.DisposeAsync();
    }

    private static GameManager Manager => GameManager.Instance!;
    private static GestionGame Table => Manager.menu[Menu.Main].GetComponentInChildren<GestionGame>()!;
    private GagnantClassement Ranking => host!.Scene.FindObjectsOfType<GagnantClassement>().Single();

    private void Until(Func<bool> condition, string what) => host!.RunUntil(condition, what);

    private bool Settled => web.InFlight == 0 && !Table.Turning;

    /// <summary>Waits for the ranking loop's next cycle to have ended.</summary>
    private void NextCycle()
    {
        // The service keeps its ranking answers a second: the hand-moved clock has to pass it.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        var asked = PagesAsked();
        Until(() => PagesAsked() > asked && web.InFlight == 0, "a ranking cycle");
        host!.RunFrames(2);
    }

    /// <summary>Starts the game and logs in on the login screen, as a player coming back would.</summary>
    private void LogIn(string pseudo, bool register = false)
    {
        host?.Host.Shutdown();
        // Another player on the same install: the remembered login would sign the last one in again.
        fakes.Settings.SetString(SettingsKeys.NdcUser, "");
        fakes.Credentials.Set(SettingsKeys.MdpUser, "");
        host = new HeadlessHost(platform, new VelmoraScene());
        fakes.Application.Host = host.Host;
        host.RunFrame();
        if (register)
        {
            var request = Manager.service.Send(Requests.Register(pseudo, pseudo + "@example.fr", Password))!;
            Until(() => request.IsDone, "registered");
        }
        var login = Manager.menu[Menu.Login].GetComponentInChildren<Connexion>()!;
        Until(() => login.Node.ActiveInHierarchy, "the login screen");
        login.ndc.Text = "";
        host.Type(login.ndc, pseudo);
        login.mdp.Text = "";
        host.Type(login.mdp, Password);
        host.Click(login.Node);
        Until(() => Manager.menu[Menu.Main].ActiveInHierarchy && web.InFlight == 0, "the table after the login");
        NextCycle();
    }

    private int PagesAsked() => web.Sent.Count(r => r.Url.EndsWith("/" + Protocol.Endpoints.PageClassement, StringComparison.Ordinal));

    /// <summary>Closes the winner message and waits for the prize (if it is not counted yet) to show in the card count.</summary>
    private void ClosePrize(int prize)
    {
        var cards = int.Parse(Manager.infoUser[UserRecord.CardCount], CultureInfo.InvariantCulture);
        Press(Ranking.messageGagnant!.Children.Single().Children.Single(c => c.Name == "Continuer"), "the winner message's button");
        Until(() => web.InFlight == 0 && Manager.infoUser[UserRecord.CardCount] == (cards + prize).ToString(CultureInfo.InvariantCulture), "the prize");
        Assert.False(Ranking.messageGagnant.Active);
    }

    private void Press(Node node, string what)
    {
        var button = node.GetComponent<Button>()!;
        Until(() => button.IsClickable && Settled, what + " usable");
        host!.Click(node);
    }

    /// <summary>A game from a king down: each lower card guessed is a point.</summary>
    private void Play(int points)
    {
        fakes.Random.Next.Enqueue(King);
        Press(Table.boutonLancerPartie, "the start button");
        Until(() => Table.Table == TableState.Playing && Table.dernierCarte == King + 1 && Settled, "the first card");
        for (var i = 1; i <= points; i++)
        {
            fakes.Random.Next.Enqueue(King - i);
            Press(Table.boutonMoins, "a guess");
            var drawn = King - i + 1;
            Until(() => Table.dernierCarte == drawn && Settled, "the card turned");
        }
    }

    private string[] Winners() =>
    [
        Ranking.winner1_pseudo!.Text, Ranking.winner1_score!.Text, Ranking.winner2_pseudo!.Text, Ranking.winner2_score!.Text,
        Ranking.winner3_pseudo!.Text, Ranking.winner3_score!.Text,
    ];

    private List<(string Badge, string Pseudo, string Value)> Page(int tab)
    {
        Manager.afficherMenu(Menu.Rankings, true);
        host!.RunFrame();
        host.Click(Manager.menu[Menu.Rankings].Children.Single(c => c.Name == "Onglets").GetChild(tab));
        return RankingHarness.Rows(host.Scene.FindObjectsOfType<PageClassement>().Single());
    }

    [Fact]
    public void A_period_is_played_ranked_closed_and_paid_as_every_player_sees_it()
    {
        foreach (var (pseudo, points) in new[] { ("ann", 3), ("bob", 5), ("cyd", 2) })
        {
            LogIn(pseudo, register: true);
            Play(points);
        }
        NextCycle();

        // Two hours to go in the 06:00–12:00 period, counted down by the frames.
        Assert.StartsWith("IL REMPORTERA 3000 CARTES DANS  1 H 59 M ", Ranking.affichage!.Text, StringComparison.Ordinal);
        Assert.Equal(["bob", "5", "ann", "3", "cyd", "2"],
            new[] { Ranking.pseudoJ1, Ranking.scoreJ1, Ranking.pseudoJ2, Ranking.scoreJ2, Ranking.pseudoJ3, Ranking.scoreJ3 }.Select(l => l!.Text));
        Assert.Equal("bob EST EN TETE!", Ranking.enTete!.Text);
        Assert.Equal("VOUS ETES A 3POINT(S) DU SCORE DE:", Ranking.point_different!.Text);
        Assert.Equal(["NONE", "0P", "NONE", "0P", "NONE", "0P"], Winners());

        // The period closes: within one cycle cyd, third, is told, and the new period counts down from six hours.
        clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 12, 0, 2, TimeSpan.Zero));
        NextCycle();
        Assert.Equal(["bob", "5P", "ann", "3P", "cyd", "2P"], Winners());
        Assert.StartsWith("IL REMPORTERA 3000 CARTES DANS  5 H 59 M ", Ranking.affichage!.Text, StringComparison.Ordinal);
        Assert.True(Ranking.messageGagnant!.ActiveInHierarchy);
        ClosePrize(750);
        // Acknowledged: the next cycles no longer bring it back.
        NextCycle();
        NextCycle();
        Assert.False(Ranking.messageGagnant.Active);
        Assert.Equal("0", Manager.infoUser[UserRecord.Winner]);

        // The winners coming back see the message and their prize; every account sees the same podium.
        foreach (var (pseudo, cardsNow) in new[] { ("ann", "1503"), ("bob", "3005") })
        {
            LogIn(pseudo);
            Assert.True(Ranking.messageGagnant!.ActiveInHierarchy);
            Assert.Equal(["bob", "5P", "ann", "3P", "cyd", "2P"], Winners());
            Assert.Equal(cardsNow, Manager.infoUser[UserRecord.CardCount]);
            ClosePrize(0);
        }
        Assert.Equal([("badge/cup/gold", "bob", "5P"), ("badge/cup/silver", "ann", "3P"), ("badge/cup/bronze", "cyd", "2P")], Page(PageClassement.BestScores));
        Assert.Equal(["bob", "ann", "cyd"], Page(PageClassement.BestCards).Select(r => r.Pseudo));
        Assert.Equal("3005CARTE(S)", Page(PageClassement.BestCards)[0].Value);
    }
}
