/*
 * Checks the cost of the rankings rather than their content: how many writes a crowd of pollers
 * causes, which indexes the queries use and how many readers run at once. The first test counts
 * the changes the running service makes while 40 requests meet an ended period. The plan tests
 * hand the server's own SQL constants to Plan, and are skipped on PostgreSQL because they match
 * SQLite's wording. The last test uses a SqliteDatabase directly, without a service, and holds its
 * readers inside until it has counted them.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Protocol;
using Velmora.Server.Rankings;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>What keeps the rankings cheap when every player polls them: one close per boundary, indexed pages, bounded readers.</summary>
public class RankingLoadTests
{
    [Fact]
    public async Task Pollers_at_a_boundary_share_one_close_and_all_see_its_podium()
    {
        await using var service = await TestService.StartAsync();
        foreach (var (name, points) in new[] { ("ann", 3), ("bob", 5) })
        {
            var player = await service.NewPlayerAsync(name);
            await service.GameEventAsync(player, 3, -1);
            await service.GameEventAsync(player, 5, -1);
            for (var i = 0; i < points; i++)
                await service.GameEventAsync(player, 1, 5);
        }
        // Taken after the games, whose writes would otherwise count too. The difference below then
        // covers the 40 polls alone.
        var before = service.Running.WriteCounts.Changes;
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 12, 0, 2, TimeSpan.Zero));

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ =>
            service.PostAsync(Endpoints.ClassementGagnant, null, (Fields.Demande, Codes.CODE_RANKING_LAST_WINNERS))));

        // Three names, then three scores: with two players the third place is an empty name and a
        // 0.
        Assert.All(answers, a => Assert.Equal("bob|ann||;5;3;0;", a.Body));
        Assert.Equal(1, service.Running.WriteCounts.Changes - before);
    }

    [Theory]
    [InlineData(RankingStore.BestScoresSql, "users_page_scores")]
    [InlineData(RankingStore.BestEarningsSql, "users_page_earnings")]
    [InlineData(RankingStore.BestCardsSql, "users_page_cards")]
    public async Task Each_ranking_page_reads_its_own_index_in_order(string sql, string index)
    {
        Assert.SkipWhen(TestService.OnPostgres, "SQLite's query plans; PostgreSQL plans by its statistics.");
        await using var service = await TestService.StartAsync();
        var plan = Plan(service, sql, new { rows = 8 });
        // SQLite names the index it walks. It reports a sort of its own as a TEMP B-TREE, which
        // would mean reading the matching rows before returning the first eight.
        Assert.Contains("USING INDEX " + index, plan, StringComparison.Ordinal);
        Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_due_periods_are_a_range_of_the_index_after_the_last_close()
    {
        Assert.SkipWhen(TestService.OnPostgres, "SQLite's query plans; PostgreSQL plans by its statistics.");
        await using var service = await TestService.StartAsync();
        var plan = Plan(service, PeriodStore.DuePeriodsSql, new { current = 10L });
        // Both bounds must appear as index constraints. With one missing, the search would run
        // over periods already closed or on past the current one.
        Assert.Contains("(period>? AND period<?)", plan, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Readers_past_the_bound_wait_for_a_free_connection()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-readers-");
        try
        {
            var file = Path.Combine(folder.FullName, "velmora.db");
            // With pooling off, a closed connection lets go of the file, which could otherwise
            // block the folder's deletion.
            await using (var database = new SqliteDatabase($"Data Source={file};Pooling=False"))
            {
                var inside = 0;
                var most = 0;
                // Without this option, SetResult could run the readers' continuations inline on
                // the test's own thread.
                var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var readers = Enumerable.Range(0, SqliteDatabase.MaxReaders + 8).Select(_ => Task.Run(() => database.ReadAsync(async (db, cancel) =>
                {
                    // A reader keeps its connection from here until the release, so the count
                    // can't fall while the test waits for it to settle.
                    var now = Interlocked.Increment(ref inside);
                    InterlockedMax(ref most, now);
                    await release.Task;
                    // Counted out before the connection is given back, so a waiting reader that
                    // takes it over can't push the peak past the bound.
                    Interlocked.Decrement(ref inside);
                    return await db.ExecuteScalarAsync<long>("SELECT 1");
                }))).ToList();
                // Every reader is either inside or waiting for a connection (or, were the bound broken, all inside).
                var waited = System.Diagnostics.Stopwatch.StartNew();
                // The time limit ends the wait if the sum never gets there; the assertion then
                // shows the two counts instead of the test hanging.
                while (Volatile.Read(ref inside) + database.ReadersWaiting < readers.Count && waited.Elapsed < TimeSpan.FromSeconds(60))
                    await Task.Delay(1);
                var (insideThen, waitingThen) = (Volatile.Read(ref inside), database.ReadersWaiting);
                // Released before the assertions, so a failing one doesn't leave readers stuck
                // while the database is disposed.
                release.SetResult();
                await Task.WhenAll(readers);
                Assert.Equal((SqliteDatabase.MaxReaders, 8), (insideThen, waitingThen));
                // The peak also covers the time after the release, when the 8 waiting readers move
                // in.
                Assert.Equal(SqliteDatabase.MaxReaders, most);
            }
            SqliteConnection.ClearAllPools();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries when another thread changed the target between read and exchange. With the
        // target at 3 and threads bringing 4 and 5, a 4 written first makes the 5 read again and
        // replace it; a 5 written first makes the 4 give up.
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    /// <summary>
    /// EXPLAIN QUERY PLAN describes the query without running it. Its four columns are mapped to
    /// the tuple by position, and the last holds the text that the tests search.
    /// </summary>
    private static string Plan(TestService service, string sql, object args) =>
        string.Join("\n", service.Sql(db => db.Query<(long Id, long Parent, long Unused, string Detail)>("EXPLAIN QUERY PLAN " + sql, args)
            .Select(r => r.Detail).ToList()));
}
