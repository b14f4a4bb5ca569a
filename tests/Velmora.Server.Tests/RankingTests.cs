/*
 * Plays games through the service's endpoints and checks the rankings that follow: the running
 * period, the podium and prizes of a closed one, and the pages of best scores, earnings and cards.
 * Score makes the points, the clock is moved past a period's end, and a request such as
 * LastWinners then finds the period ended and gets it closed. CardsAndFlag shows what the close
 * gave a player. Time stands still unless a test moves it, so answers served from a cached copy
 * need an Advance, or Within, before new results show. Tests with two instances or a restart hand
 * the same directory and the same clock to both starts.
 */
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class RankingTests
{
    /// <summary>
    /// Plays one new game of the given number of points, a point also being worth one card. Two
    /// calls are two games: 2 points and then 2 more leave a best score of 2, but 4 cards.
    /// </summary>
    private static async Task Score(TestService service, Player player, int points)
    {
        await service.GameEventAsync(player, 3, -1);
        await service.GameEventAsync(player, 5, -1);
        for (var i = 0; i < points; i++)
        {
            await service.GameEventAsync(player, 1, 5);
            // Moves time on after each point, so that two players who reach the same score do so
            // at different moments and the tie has a definite winner.
            service.Clock.Advance(TimeSpan.FromMilliseconds(1));
        }
    }

    /// <summary>
    /// Asks as the player, because the answer carries that player's own winner flag beside the
    /// shared entries.
    /// </summary>
    private static async Task<CurrentRankingAnswer> Current(TestService service, Player player)
    {
        var answer = await service.PostAsync(Endpoints.GestionGagnant, player.Marker,
            (Fields.Demande, Codes.CODE_RANKING_CURRENT), (Fields.IdUser, player.IdText));
        return CurrentRankingAnswer.Read(answer.Body)!;
    }

    /// <summary>
    /// Needs no marker. The body holds three names and then three scores, as in
    /// "bob|dan|ann|;6;5;4;".
    /// </summary>
    private static async Task<string> LastWinners(TestService service) =>
        (await service.PostAsync(Endpoints.ClassementGagnant, null, (Fields.Demande, Codes.CODE_RANKING_LAST_WINNERS))).Body;

    /// <summary>Past the end of the 06:00–12:00 period, plus the cache's second.</summary>
    private static void NextPeriod(TestService service) =>
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 12, 0, 2, TimeSpan.Zero));

    [Fact]
    public async Task Current_ranking_lists_best_scores_of_the_period_with_ties_to_the_first_and_the_time_left()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cyd = await service.NewPlayerAsync("cyd");
        // Bob plays before ann although ann registered first, so a tie settled by registration or
        // by name would put ann ahead and fail.
        await Score(service, bob, 3);
        await Score(service, ann, 3); // same score, reached later
        await Score(service, cyd, 5);
        await Score(service, cyd, 1); // a worse game later does not lower the period's best

        // Lets any copy of the ranking made during the games grow too old to be served.
        service.Clock.Advance(TimeSpan.FromSeconds(2));
        var ranking = await Current(service, ann);
        Assert.Equal([new("cyd", "5"), new("bob", "3"), new("ann", "3")], ranking.Entries);
        // Computed after the Advance, from the same halted clock the service reads. The cast drops
        // the fraction that Score's milliseconds leave, so the service has to cut to whole seconds
        // as well.
        var left = (long)(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero) - service.Clock.GetUtcNow()).TotalSeconds;
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), ranking.SecondsLeft);
        Assert.Equal("0", ranking.WinnerFlag);
    }

    [Fact]
    public async Task Fewer_than_three_players_are_padded_to_the_three_places_the_client_reads()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        Assert.Equal([new("", "0"), new("", "0"), new("", "0")], (await Current(service, ann)).Entries);
        // With no winner to show, the same padding applies: three empty names and three zeros.
        Assert.Equal("|||;0;0;0;", await LastWinners(service));
    }

    [Fact]
    public async Task A_closed_period_pays_its_podium_once_and_flags_the_winners_until_they_acknowledge()
    {
        await using var service = await TestService.StartAsync();
        var players = new List<Player>();
        foreach (var (name, points) in new[] { ("ann", 4), ("bob", 6), ("cyd", 2), ("dan", 5) })
        {
            var player = await service.NewPlayerAsync(name);
            await Score(service, player, points);
            players.Add(player);
        }
        NextPeriod(service);

        Assert.Equal("bob|dan|ann|;6;5;4;", await LastWinners(service));
        // Asked again on purpose: a second look at a closed period must repeat the answer and, as
        // the card counts below show, pay nothing more.
        Assert.Equal("bob|dan|ann|;6;5;4;", await LastWinners(service));
        var (ann, bob, cyd, dan) = (players[0], players[1], players[2], players[3]);
        // A prize comes on top of the cards won in play: 3000 + 6 for first place, 1500 + 5 for
        // second, 750 + 4 for third. Cyd, in fourth place, keeps the 2 cards and gets no flag.
        Assert.Equal(("3006", "1"), await CardsAndFlag(service, bob));
        Assert.Equal(("1505", "1"), await CardsAndFlag(service, dan));
        Assert.Equal(("754", "1"), await CardsAndFlag(service, ann));
        Assert.Equal(("2", "0"), await CardsAndFlag(service, cyd));
        Assert.Equal("1", (await Current(service, bob)).WinnerFlag);
        // The ranking now belongs to the new period, in which nobody has played, so its entries
        // are all padding.
        Assert.DoesNotContain((await Current(service, bob)).Entries, e => e.Pseudo != "");

        // The acknowledgement clears the flag and leaves the prize: bob still has 3006 cards
        // afterwards.
        await service.PostAsync(Endpoints.GestionUserOnline, bob.Marker, (Fields.Demander, Codes.CODE_ONLINE_MESSAGE_ACK), (Fields.User, bob.IdText));
        Assert.Equal(("3006", "0"), await CardsAndFlag(service, bob));

        var ticker = await service.PostAsync(Endpoints.GestionUserOnline, null, (Fields.Demander, Codes.CODE_LAST_WINNER));
        Assert.Equal("bob SCORE DE => 6   dan SCORE DE => 5   ann SCORE DE => 4", LastWinnerTicker.Read(ticker.Body));
        // The prizes must be in the ledger too, or the balances would no longer agree with it.
        service.AssertLedgerMatchesBalances();
    }

    [Fact]
    public async Task A_podium_of_equal_scores_goes_to_whoever_reached_the_score_first()
    {
        await using var service = await TestService.StartAsync();
        var players = new List<Player>();
        // The names are out of alphabetical order, so a podium sorted by name would not match.
        foreach (var name in new[] { "cyd", "bob", "ann", "dan" })
        {
            var player = await service.NewPlayerAsync(name);
            await Score(service, player, 5);
            players.Add(player);
        }
        NextPeriod(service);

        Assert.Equal("cyd|bob|ann|;5;5;5;", await LastWinners(service));
        // Task.WhenAll returns results in the order of its tasks, here the order of play. Dan has
        // the same 5 points as the others but came last, so he gets neither prize nor flag.
        Assert.Equal([("3005", "1"), ("1505", "1"), ("755", "1"), ("5", "0")],
            await Task.WhenAll(players.Select(p => CardsAndFlag(service, p))));
    }

    [Fact]
    public async Task A_late_close_counts_only_its_own_period_and_leaves_the_running_one_open()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await Score(service, ann, 2);
        // The new period has scores before anything closed the old one: bob's 7 are his, in the period now running.
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 12, 30, 0, TimeSpan.Zero));
        // Bob's 7 would beat ann's 2 if the close looked at the scores to date instead of those of
        // the period it closes.
        await Score(service, bob, 7);

        Assert.Equal("ann|||;2;0;0;", await LastWinners(service));
        // Ann gets the first prize, 3000 + 2, though she is alone on the podium; the two empty
        // places pay nobody.
        Assert.Equal(("3002", "1"), await CardsAndFlag(service, ann));
        Assert.Equal(("7", "0"), await CardsAndFlag(service, bob));
        Assert.Equal([new("bob", "7"), new("", "0"), new("", "0")], (await Current(service, bob)).Entries);
    }

    [Fact]
    public async Task A_service_restarted_mid_period_closes_the_ended_one_and_never_the_running_one()
    {
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        // Made here so that it outlives the first service: the second one starts at 15:00 instead
        // of back at the tests' starting time.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestService.Start);
        Player ann, bob;
        await using (var first = await TestService.StartAsync(dataDirectory: directory, clock: clock))
        {
            ann = await first.NewPlayerAsync("ann");
            bob = await first.NewPlayerAsync("bob");
            await Score(first, ann, 3);
            // Ann's 3 points fall in the period that ended at 12:00, and bob's 5 in the one from
            // 12:00 to 18:00, which is still running when the service stops.
            clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 14, 0, 0, TimeSpan.Zero));
            await Score(first, bob, 5);
        }
        clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 15, 0, 0, TimeSpan.Zero));
        await using (var again = await TestService.StartAsync(dataDirectory: directory, clock: clock))
        {
            // Both log in again, and the calls to the restarted service use the markers it gave
            // out itself.
            var (ann2, bob2) = (await LogIn(again, ann), await LogIn(again, bob));
            Assert.Equal("ann|||;3;0;0;", await LastWinners(again));
            Assert.Equal(("5", "0"), await CardsAndFlag(again, bob2));
            Assert.Equal([new("bob", "5"), new("", "0"), new("", "0")], (await Current(again, bob2)).Entries);

            // At its end, the period that was running at the restart closes, once.
            clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 18, 0, 2, TimeSpan.Zero));
            // Two seconds past 18:00, bob's period has ended as well. Ann's 3 points must not
            // reappear on its podium.
            Assert.Equal("bob|||;5;0;0;", await LastWinners(again));
            Assert.Equal(("3005", "1"), await CardsAndFlag(again, bob2));
            // Ann still has her one prize, 3000 + 3, and her flag stays up because she has not
            // acknowledged it.
            Assert.Equal(("3003", "1"), await CardsAndFlag(again, ann2));
            // One winner for each of the two closed periods; a repeated close would add a row.
            Assert.Equal(2, again.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM period_winners")));
        }
        // Done after both services are disposed, as a database still open could hold on to its
        // files.
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// Returns a copy of the player with the new marker and leaves the one passed in unchanged, so
    /// callers must go on with the result.
    /// </summary>
    private static async Task<Player> LogIn(TestService service, Player player)
    {
        var login = LoginAnswer.Read((await service.LoginAsync(player.Pseudo, player.Password)).Body)!;
        return player with { Marker = login.Marker };
    }

    [Theory]
    [InlineData("current ranking")]
    [InlineData("user refresh")]
    public async Task The_request_that_finds_a_period_ended_answers_with_what_its_close_gave(string request)
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        await Score(service, ann, 2);
        // A poll just before the end leaves a session checked less than a second before the next request.
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 11, 59, 59, 700, TimeSpan.Zero));
        Assert.Equal("0", (await Current(service, ann)).WinnerFlag);
        // Half a second after the last poll and 0.2 s past the end, so a state remembered for a
        // full second would still say "no winner". The other tests step two seconds past the end
        // and would not notice.
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 12, 0, 0, 200, TimeSpan.Zero));

        if (request == "current ranking")
            Assert.Equal("1", (await Current(service, ann)).WinnerFlag);
        else
            Assert.Equal(("3002", "1"), await CardsAndFlag(service, ann));
        // Whichever request came first, it closed the period itself, and the podium has its single
        // row.
        Assert.Equal(1, service.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM period_winners")));
    }

    [Fact]
    public async Task A_second_instance_on_the_same_database_does_not_pay_a_period_again()
    {
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        // One clock for both instances, so NextPeriod(first) ends the period for the second one
        // too.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestService.Start);
        await using var first = await TestService.StartAsync(dataDirectory: directory, clock: clock);
        await using var second = await TestService.StartAsync(dataDirectory: directory, clock: clock);
        var ann = await first.NewPlayerAsync("ann");
        await Score(first, ann, 2);
        NextPeriod(first);

        // Two requests per instance at once, so the instances compete for the same close.
        await Task.WhenAll(LastWinners(first), LastWinners(second), LastWinners(first), LastWinners(second));
        // Ann is the one user in the table, so no WHERE is needed. A prize paid twice would give
        // 6002 instead of 3000 + 2.
        Assert.Equal(3002, first.Sql(db => db.ExecuteScalar<long>("SELECT cards FROM users")));
        Assert.Equal(1, first.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM period_winners")));
    }

    [Fact]
    public async Task Ranking_pages_show_eight_best_scores_earnings_and_card_counts()
    {
        await using var service = await TestService.StartAsync();
        var players = new List<Player>();
        // Nine players for eight places, so the lowest, pp1, has to drop out of the pages.
        for (var i = 1; i <= 9; i++)
        {
            var player = await service.NewPlayerAsync($"pp{i}");
            players.Add(player);
            // Sets the columns directly, which spares the games. Player i gets i * 5 cents: 45 for
            // pp9, shown as "0.45", and 10 for pp2, shown as "0.1" without a trailing zero.
            service.Sql("UPDATE users SET best_score = @i, money_cents = @cents WHERE id = @id", new { i, cents = i * 5, id = player.Id });
            service.GiveCards(player, i * 100);
        }
        var answer = await service.PostAsync(Endpoints.PageClassement, players[0].Marker,
            (Fields.Demande, Codes.CODE_RANKING_PAGES), (Fields.IdUser, players[0].IdText));
        var pages = RankingPagesAnswer.Read(answer.Body)!;
        Assert.Equal(8, pages.BestScores.Count);
        Assert.Equal(new RankingEntry("pp9", "9"), pages.BestScores[0]);
        Assert.Equal(new RankingEntry("pp9", "0.45"), pages.BestEarnings[0]);
        Assert.Equal(new RankingEntry("pp2", "0.1"), pages.BestEarnings[7]);
        Assert.Equal(new RankingEntry("pp9", "900"), pages.BestCards[0]);

        // The same request without a marker: naming a player's id is not enough to be shown the
        // pages.
        var anonymous = await service.PostAsync(Endpoints.PageClassement, null,
            (Fields.Demande, Codes.CODE_RANKING_PAGES), (Fields.IdUser, players[0].IdText));
        Assert.Equal("", anonymous.Body);
    }

    [Fact]
    public async Task Won_cards_reach_the_rankings_of_every_instance_within_their_freshness()
    {
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestService.Start);
        await using var first = await TestService.StartAsync(dataDirectory: directory, clock: clock);
        await using var second = await TestService.StartAsync(dataDirectory: directory, clock: clock);
        var ann = await first.NewPlayerAsync("ann");
        var bob = await first.NewPlayerAsync("bob");
        await Score(first, ann, 2);
        await Score(first, bob, 3);

        // Each instance answers from its own copies: both show the won cards once their freshness is past.
        RankingEntry[] both = [new("bob", "3"), new("ann", "2")];
        // Asked of the second instance although the games ran on the first, so the cards must have
        // crossed between them.
        Assert.Equal(both, (await Within(second, () => Pages(second, ann), p => p.BestCards.Count == 2)).BestCards);
        Assert.Equal(both, (await Within(first, () => Pages(first, ann), p => p.BestCards.Count == 2)).BestScores);
        Assert.Equal([.. both, new("", "0")], (await Within(second, () => Current(second, ann), c => c.Entries[1].Pseudo != "")).Entries);

        // A second game of 2 points takes ann to 4 cards but leaves her best score at 2. The card
        // page must change its order while the score page keeps it.
        await Score(first, ann, 2);
        var pages = await Within(second, () => Pages(second, ann), p => p.BestCards[0].Pseudo == "ann");
        Assert.Equal([new("ann", "4"), new("bob", "3")], pages.BestCards);
        Assert.Equal(both, pages.BestScores);
        // Now 4 points in one game beat bob's 3, which changes the current ranking as well.
        await Score(first, ann, 4);
        Assert.Equal([new("ann", "4"), new("bob", "3"), new("", "0")],
            (await Within(second, () => Current(second, bob), c => c.Entries[0].Pseudo == "ann")).Entries);
    }

    [Fact]
    public async Task Won_cards_an_instance_died_before_sending_to_the_pages_show_after_a_restart()
    {
        Assert.SkipUnless(TestService.OnPostgres, "SQLite's pages read the players' rows themselves.");
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        Player ann;
        await using (var before = await TestService.StartAsync(dataDirectory: directory))
        {
            ann = await before.NewPlayerAsync("ann");
            // What a won card writes, without the batch that would have followed it.
            before.Sql("UPDATE users SET cards = cards + 5, best_score = 5, play_day = 'x', play_cards = 5 WHERE id = @id", new { id = ann.Id });
            // Proves that the written row has not reached the pages yet. If it had, the check
            // after the restart would show nothing.
            var stale = await Pages(before, ann);
            Assert.Empty(stale.BestCards);
        }
        await using var after = await TestService.StartAsync(dataDirectory: directory);
        // Asked once, without Within: the restarted service must have caught up by its first
        // answer.
        var pages = await Pages(after, ann);
        Assert.Equal([new("ann", "5")], pages.BestCards);
        Assert.Equal([new("ann", "5")], pages.BestScores);
    }

    [Fact]
    public async Task A_batch_held_back_by_another_answers_the_pages_and_loses_no_won_card()
    {
        Assert.SkipUnless(TestService.OnPostgres, "SQLite's pages read the players' rows themselves.");
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        Assert.Empty((await Pages(service, ann)).BestCards);
        // Another instance's batch, say, that holds the ranks for as long as the test says.
        await using var other = new Npgsql.NpgsqlConnection(service.Options.ConnectionString);
        await other.OpenAsync();
        var hold = await other.BeginTransactionAsync();
        // The lock belongs to the transaction and lasts until that ends, so the rollback further
        // down is what lets the service's batch through.
        await other.ExecuteAsync("SELECT pg_advisory_xact_lock(22098, 0)", transaction: hold);
        await Score(service, ann, 2);
        service.Clock.Advance(TimeSpan.FromSeconds(2));

        // While the lock is held the request must still answer, with the pages as they were,
        // rather than wait or fail.
        Assert.Empty((await Pages(service, ann)).BestCards);
        await hold.RollbackAsync();
        // The 2 cards won during the hold must still arrive. Several asks are allowed, since the
        // first one after the rollback may come before the batch has run.
        Assert.Equal([new("ann", "2")], (await Within(service, () => Pages(service, ann), p => p.BestCards.Count == 1)).BestCards);
        // Being held back is a normal state, so it must not be logged as a failed update.
        Assert.DoesNotContain(service.Logs.Lines, l => l.Contains("ranking pages up to date failed", StringComparison.Ordinal));
    }

    // Pages with no row at all are an empty answer.
    private static async Task<RankingPagesAnswer> Pages(TestService service, Player player) => RankingPagesAnswer.Read(
        (await service.PostAsync(Endpoints.PageClassement, player.Marker, (Fields.Demande, Codes.CODE_RANKING_PAGES), (Fields.IdUser, player.IdText))).Body)
        ?? new RankingPagesAnswer([], [], []);

    /// <summary>An answer once <paramref name="shown"/> holds, asked again as time passes, for a few seconds of the service's time.</summary>
    private static async Task<T> Within<T>(TestService service, Func<Task<T>> ask, Func<T, bool> shown)
    {
        // The first ask comes before any time passes, so an answer that already fits costs no
        // waiting.
        var answer = await ask();
        for (var i = 0; i < 20 && !shown(answer); i++)
        {
            // Twenty steps of 300 ms make at most 6 seconds of the service's time, and about one
            // second of real time. The real delay gives background work a chance to run, which
            // moving the clock alone would not do.
            service.Clock.Advance(TimeSpan.FromMilliseconds(300));
            await Task.Delay(50);
            answer = await ask();
        }
        // The last answer is returned even if the condition was never met, so the caller's
        // assertion fails with the actual content.
        return answer;
    }

    /// <summary>
    /// Both values are the strings the client receives, hence comparisons such as ("3006", "1").
    /// The refresh is a request of its own, and may be the one that finds a period ended.
    /// </summary>
    private static async Task<(string, string)> CardsAndFlag(TestService service, Player player)
    {
        var state = await service.RefreshAsync(player);
        return (state.Cards, state.Winner);
    }
}
