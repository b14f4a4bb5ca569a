/*
 * Starts service instances through TestService and checks from outside what someone running them
 * depends on: the health check, the refusal of wrong settings, the address that limits count by,
 * and the behaviour of two instances on one database. OperatorTests uses single services, whose
 * options a callback changes before the start. SharedDatabaseTests gives two starts the same
 * directory, spreads requests over both by odd and even index, and compares the totals with what
 * one service would allow; without PostgreSQL it is skipped. The two services have separate clocks
 * there, so ending a period means moving both.
 */
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;
using Velmora.Server.Settings;

namespace Velmora.Server.Tests;

/// <summary>What the operator of a service behind a load balancer relies on.</summary>
public class OperatorTests
{
    [Fact]
    public async Task Health_answers_ok_while_the_database_answers()
    {
        await using var service = await TestService.StartAsync();
        using var response = await service.Http.GetAsync(new Uri("healthz", UriKind.Relative));
        Assert.Equal((200, "ok"), ((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
        // A balancer's check may ask with HEAD.
        using var head = await service.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri("healthz", UriKind.Relative)));
        Assert.Equal(200, (int)head.StatusCode);
    }

    /// <summary>
    /// A row pairs the name the failure must mention with the change that spoils that setting. The
    /// change must cause one problem alone, so the connection string row also selects postgres,
    /// with which a null string is reported.
    /// </summary>
    public static TheoryData<string, Action<ServiceOptions>> WrongSettings => new()
    {
        { "Provider", o => o.Database.Provider = "mysql" },
        { "ConnectionString", o => (o.Database.Provider, o.ConnectionString) = ("postgres", null) },
        { "GamesPerDay", o => o.GamesPerDay = 0 },
        { "TimeZone", o => o.TimeZone = "Mars/Olympus" },
        { "KnownProxies", o => o.KnownProxies.Add("the balancer") },
        { "LoginPerAddress", o => o.Limits.LoginPerAddress = 0 },
        { "SupportPerAccountWindow", o => o.Limits.SupportPerAccountWindow = TimeSpan.Zero },
    };

    [Theory]
    [MemberData(nameof(WrongSettings))]
    public async Task A_wrong_setting_stops_the_start_and_names_itself(string setting, Action<ServiceOptions> wrong)
    {
        var error = await Assert.ThrowsAsync<StartFailure>(() => TestService.StartAsync(wrong));
        // Assert.Single fails on no problem as well as on several, so one bad value may not set
        // off a second complaint.
        Assert.Contains(setting, Assert.Single(error.Problems), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Forwarded_addresses_count_only_from_a_known_proxy(bool known)
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.Limits.RegisterPerAddress = 1;
            if (known)
                o.KnownProxies.Add("127.0.0.0/8");
        });
        // Two players behind the balancer, one registration each.
        var answers = new List<string>();
        foreach (var (client, pseudo) in new[] { ("203.0.113.7", "Alice"), ("203.0.113.8", "Bruno") })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Endpoints.Inscription)
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    [Fields.Demander] = Codes.CODE_REGISTER,
                    [Fields.Pseudo] = pseudo,
                    [Fields.Email] = pseudo + "@example.com",
                    [Fields.MotDePasse] = "secret$1",
                }),
            };
            request.Headers.Add("X-Forwarded-For", client);
            answers.Add((await service.SendAsync(request)).Body);
        }
        Assert.Equal(Codes.ANSWER_REGISTER_CREATED, answers[0]);
        // Unknown proxy: its header is a client's word, and both requests come from the balancer's one address.
        Assert.Equal(known, answers[1] == Codes.ANSWER_REGISTER_CREATED);
    }
}

/// <summary>Two instances on one PostgreSQL database, as behind a load balancer.</summary>
public class SharedDatabaseTests
{
    [Fact]
    public async Task Limits_are_spent_together_by_every_instance()
    {
        Assert.SkipUnless(TestService.OnPostgres, "Instances share limits only through PostgreSQL.");
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        static void Configure(ServiceOptions o)
        {
            // Six registrations follow, three through each instance. Counting alone, each instance
            // would accept its three and all six would pass; counting together, they stop at 3.
            o.Limits.RegisterPerAddress = 3;
            o.Limits.RecoveryWrongCodesOverall = 4;
        }
        await using var first = await TestService.StartAsync(Configure, directory);
        await using var second = await TestService.StartAsync(Configure, directory);
        var registered = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var service = i % 2 == 0 ? first : second;
            registered.Add((await service.PostAsync(Endpoints.Inscription, null, (Fields.Demander, Codes.CODE_REGISTER),
                (Fields.Pseudo, $"partage{i}"), (Fields.Email, $"partage{i}@example.com"), (Fields.MotDePasse, "secret$1"))).Body);
        }
        Assert.Equal(3, registered.Count(a => a == Codes.ANSWER_REGISTER_CREATED));

        // The overall cap on recovery codes tried is one cap, not one per instance.
        var tried = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            var service = i % 2 == 0 ? first : second;
            tried.Add((await service.PostFromAsync($"127.0.0.{10 + i}", Endpoints.MdpOublier, null,
                (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, "ABCDEFGHJK"))).Status);
        }
        // The requests run one after the other, so the order is fixed. The fifth, i = 4, gets 429
        // from the first instance although that instance has seen just two tries before it.
        Assert.Equal([200, 200, 200, 200, 429, 429, 429, 429], tried);
    }

    [Fact]
    public async Task Two_instances_under_load_lose_no_change_keep_the_ledger_and_close_a_period_once()
    {
        Assert.SkipUnless(TestService.OnPostgres, "Two instances share one database only on PostgreSQL.");
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        await using var first = await TestService.StartAsync(dataDirectory: directory);
        await using var second = await TestService.StartAsync(dataDirectory: directory);
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            var player = await first.NewPlayerAsync();
            await first.GameEventAsync(player, 3, -1);
            // Ten lives at 100 cards and a withdrawal of 3000 come to 4000, so these can run in
            // any order without the player falling short.
            first.GiveCards(player, 3000 + 10 * 100);
            players.Add(player);
        }

        // Per player, clients on both instances at once: 60 points, 10 lives bought, one withdrawal of 3000.
        await Task.WhenAll(players.SelectMany(player => Enumerable.Range(0, 6).Select(async client =>
        {
            // Clients 0, 2 and 4 use the first instance and 1, 3 and 5 the second, so both change
            // the same player at the same time. Within one client the awaits keep the requests in
            // order.
            var service = client % 2 == 0 ? first : second;
            for (var i = 0; i < 10; i++)
                Assert.Equal(200, (await service.GameEventAsync(player, 1, 7)).Status);
            // Clients 0 to 4 buy two lives each, which makes the 10; client 5 buys none and makes
            // the withdrawal instead.
            for (var i = 0; i < (client < 5 ? 2 : 0); i++)
                Assert.Equal(Codes.ANSWER_PURCHASE_DONE, (await service.PostAsync(Endpoints.Acheter, player.Marker,
                    (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_BUY_LIFE))).Body);
            if (client == 5)
                Assert.Equal(200, (await service.PostAsync(Endpoints.Virement, player.Marker,
                    (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, "1"),
                    (Fields.Compte, "joueur@paypal.example"), (Fields.User, player.IdText), (Fields.CarteUser, "3000"))).Status);
        })));

        foreach (var player in players)
        {
            // Cards: 4000 given + 60 won - 1000 for lives - 3000 withdrawn = 60. Lives: 9 left
            // after the set-up + 10 bought = 19. An update lost or applied twice would shift one
            // of these numbers.
            var state = await second.RefreshAsync(player);
            Assert.Equal(("60", "60", "19", "0.1"), (state.Score, state.Cards, state.Lives, state.Money));
        }
        first.AssertLedgerMatchesBalances();

        // The period ends on both instances, and both are asked for its winners at once.
        var end = new DateTimeOffset(2026, 12, 23, 12, 0, 2, TimeSpan.Zero);
        first.Clock.SetUtcNow(end);
        second.Clock.SetUtcNow(end);
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? first : second).PostAsync(
            Endpoints.ClassementGagnant, null, (Fields.Demande, Codes.CODE_RANKING_LAST_WINNERS))));
        // Ten requests per instance race for the close. A single distinct body means that no
        // poller got an answer from before it, or another order of the tied players.
        Assert.Single(answers.Select(a => a.Body).Distinct());
        // Four players stand at 60 for three places, so one close leaves three winners.
        Assert.Equal((1L, 3L), first.Sql(db => (
            db.ExecuteScalar<long>("SELECT count(*) FROM period_closes"), db.ExecuteScalar<long>("SELECT count(*) FROM period_winners"))));
        // The close pays prizes, so the ledger is compared with the balances again.
        first.AssertLedgerMatchesBalances();
    }
}
