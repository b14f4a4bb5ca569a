using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;
using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server.Tests;

/// <summary>
/// Cards are money, and the client draws them: the service bounds what a real player can reach (the pace of a
/// card turn, a daily ceiling, one continue per game) and a refused event changes nothing.
/// </summary>
public class FarmingTests
{
    private static Task<TestService> Paced(Action<ServiceOptions>? more = null) => TestService.StartAsync(o =>
    {
        var defaults = new ServiceOptions();
        o.PointInterval = defaults.PointInterval;
        o.DailyPlayCards = defaults.DailyPlayCards;
        more?.Invoke(o);
    });

    private static async Task<Player> Playing(TestService service)
    {
        var player = await service.NewPlayerAsync();
        Assert.Equal(Codes.ANSWER_GAME_STARTED, (await service.GameEventAsync(player, 3, -1)).Body);
        return player;
    }

    [Fact]
    public async Task Cards_won_by_play_take_one_ledger_row_per_period_and_the_ledger_stays_exact()
    {
        await using var service = await TestService.StartAsync();
        var player = await Playing(service);
        service.GiveCards(player, 5);
        for (var i = 0; i < 4; i++)
            Assert.Equal(200, (await service.GameEventAsync(player, 1)).Status);
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 12, 0, 1, TimeSpan.Zero));
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await service.GameEventAsync(player, 1)).Status);

        // The first period's close gave a prize meanwhile: a row of its own. On a shared database that close may be
        // made by the new period's first score, in its transaction, so the prize's row may stand after that point's.
        var rows = service.Sql(db => db.Query<(string Reason, long Delta)>(
            "SELECT reason, delta FROM card_ledger WHERE user_id = @id ORDER BY id", new { id = player.Id }).ToList());
        Assert.Equal(("test", 5L), rows[0]);
        Assert.Equal([4L, 3L], rows.Where(r => r.Reason == "point").Select(r => r.Delta));
        Assert.Equal(("ranking", 3000L), Assert.Single(rows, r => r.Reason == "ranking"));
        Assert.Equal(4, rows.Count);
        service.AssertLedgerMatchesBalances();
    }

    [Fact]
    public void Defaults_follow_the_card_turn_and_the_games_of_a_day()
    {
        var options = new ServiceOptions();
        Assert.Equal(TimeSpan.FromMilliseconds(800), options.PointInterval);
        Assert.Equal(TimeSpan.FromSeconds(2), options.PointJitter);
        Assert.Equal(6000, options.DailyPlayCardsOrDefault);
        Assert.Equal(1200, new ServiceOptions { GamesPerDay = 12 }.DailyPlayCardsOrDefault);
    }

    [Theory]
    [InlineData(1)]  // point
    [InlineData(10)] // equal
    public async Task Won_cards_faster_than_a_card_turn_are_refused_and_change_nothing(int action)
    {
        await using var service = await Paced();
        var player = await Playing(service);
        // The jitter allowance lets three come at once (2 s early at most, 0.8 s apart)...
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await service.GameEventAsync(player, action)).Status);
        // ...and no more: the next is too early, the one after a card turn's time is on time again.
        var before = service.Snapshot();
        Assert.Equal(429, (await service.GameEventAsync(player, 1)).Status);
        Assert.Equal(429, (await service.GameEventAsync(player, 10)).Status);
        Assert.Equal(before, service.Snapshot());
        service.Clock.Advance(TimeSpan.FromMilliseconds(800));
        Assert.Equal(200, (await service.GameEventAsync(player, action)).Status);
        Assert.Equal("4", (await service.RefreshAsync(player)).Cards);
    }

    [Fact]
    public async Task A_game_at_the_card_turns_pace_scores_every_point_whatever_the_networks_delays()
    {
        await using var service = await Paced();
        var player = await Playing(service);
        // Guesses sent 0.85 s apart (the fastest turn), each delayed by 0 to 2 s on the way: they arrive
        // bunched and out of step, and every one counts.
        var random = new Random(7);
        var sent = TestService.Start;
        var arrivals = Enumerable.Range(0, 200)
            .Select(i => sent.AddMilliseconds(850 * i + random.Next(0, 2000)))
            .Order()
            .ToList();
        foreach (var arrival in arrivals)
        {
            service.Clock.SetUtcNow(arrival);
            Assert.Equal(200, (await service.GameEventAsync(player, 1)).Status);
        }
        Assert.Equal("200", (await service.RefreshAsync(player)).Score);
    }

    [Fact]
    public async Task Cards_won_by_play_stop_at_the_daily_ceiling_until_the_next_game_day()
    {
        await using var service = await TestService.StartAsync(o => o.DailyPlayCards = 5);
        var player = await Playing(service);
        for (var i = 0; i < 5; i++)
            Assert.Equal(200, (await service.GameEventAsync(player, i % 2 == 0 ? 1 : 10)).Status);

        var before = service.Snapshot();
        Assert.Equal(409, (await service.GameEventAsync(player, 1)).Status);
        Assert.Equal(409, (await service.GameEventAsync(player, 10)).Status);
        Assert.Equal(before, service.Snapshot());

        // Midnight in Paris (23:00 UTC in December) opens a new day's ceiling.
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 23, 0, 0, TimeSpan.Zero));
        Assert.Equal(200, (await service.GameEventAsync(player, 1)).Status);
        Assert.Equal("6", (await service.RefreshAsync(player)).Score);
        service.AssertLedgerMatchesBalances();
    }

    [Fact]
    public async Task Cards_won_by_honest_play_can_be_withdrawn()
    {
        await using var service = await Paced(o => o.PointInterval = TimeSpan.Zero);
        var player = await Playing(service);
        for (var i = 0; i < 3000; i++)
            Assert.Equal(200, (await service.GameEventAsync(player, 1)).Status);
        var withdrawal = await service.PostAsync(Endpoints.Virement, player.Marker,
            (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, "1"),
            (Fields.Compte, "joueur@paypal.example"), (Fields.User, player.IdText), (Fields.CarteUser, "3000"));
        Assert.Equal("0.1", withdrawal.Body);
        Assert.Equal("0", (await service.RefreshAsync(player)).Cards);
    }

    [Fact]
    public async Task A_game_has_one_continue_and_a_second_one_changes_nothing()
    {
        await using var service = await TestService.StartAsync();
        var player = await Playing(service);
        await service.GameEventAsync(player, 7, 6);
        await service.GameEventAsync(player, 8, 6);
        Assert.Equal(200, (await service.GameEventAsync(player, 2, 6)).Status);
        Assert.Equal("3", (await service.RefreshAsync(player)).Lives);

        // Lives set to zero by hand, then continues again and again: no more lives, no game used.
        await service.GameEventAsync(player, 8, 6);
        var before = service.Snapshot();
        for (var i = 0; i < 3; i++)
            Assert.Equal(409, (await service.GameEventAsync(player, 2, 6)).Status);
        Assert.Equal(before, service.Snapshot());

        // The next game has its own continue.
        await service.GameEventAsync(player, 6, 6);
        await service.GameEventAsync(player, 9, 6);
        Assert.Equal(Codes.ANSWER_GAME_STARTED, (await service.GameEventAsync(player, 3, -1)).Body);
        await service.GameEventAsync(player, 7, 6);
        await service.GameEventAsync(player, 8, 6);
        Assert.Equal(200, (await service.GameEventAsync(player, 2, 6)).Status);
        var state = await service.RefreshAsync(player);
        Assert.Equal(("3", "58"), (state.Lives, state.GamesLeft));
    }

    [Fact]
    public async Task A_rule_refusal_answers_409_and_a_refused_marker_403()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        var before = service.Snapshot();
        // No game under way: a point breaks a rule; the same point without the marker is not the player's.
        Assert.Equal(409, (await service.GameEventAsync(player, 1)).Status);
        Assert.Equal(409, (await service.GameEventAsync(player, 4, 7)).Status);
        Assert.Equal(403, (await service.GameEventAsync(player, 1, bearer: new string('0', 32))).Status);
        Assert.Equal(before, service.Snapshot());
    }

    [Fact]
    public async Task A_point_written_after_another_instance_closed_its_period_counts_in_the_next()
    {
        await using var service = await TestService.StartAsync();
        var player = await Playing(service);
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 11, 59, 59, TimeSpan.Zero));
        var closing = GameCalendar.PeriodOf(service.Clock.GetUtcNow().ToUnixTimeMilliseconds());

        // Another instance is closing: the point waits for it (the SQLite file's writer, or PostgreSQL's lock on
        // the period), then the period ends and that instance closes it.
        using DbConnection other = TestService.OnPostgres
            ? new Npgsql.NpgsqlConnection(service.Options.ConnectionString)
            : new SqliteConnection($"Data Source={Path.Combine(service.DataDirectory, "velmora.db")};Pooling=False");
        other.Open();
        if (TestService.OnPostgres)
            other.Execute("BEGIN; SELECT pg_advisory_xact_lock(@class, @closing)", new { @class = 0x5645, closing = (int)closing });
        else
            other.Execute("BEGIN IMMEDIATE");
        var point = service.GameEventAsync(player, 1);
        await Task.Delay(300);
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 12, 0, 1, TimeSpan.Zero));
        other.Execute("INSERT INTO period_closes (period, closed_at) VALUES (@closing, 0)", new { closing });
        other.Execute("COMMIT");

        Assert.Equal(200, (await point).Status);
        var periods = service.Sql(db => db.Query<long>("SELECT period FROM period_scores").ToList());
        Assert.Equal([closing + 1], periods);
    }
}
