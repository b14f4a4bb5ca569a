/*
 * Checks that a service on PostgreSQL keeps its promises when its connections are cut, and that a
 * session ended on one instance ends on the other. CutConnections plays the restart; Ranking and
 * Check are the polls that show whether a session is still taken. The two load tests share a
 * pattern: workers loop and count what was acknowledged, connections are cut several times, the
 * workers stop, and the stored numbers are compared with the counts. An acknowledged change must
 * be there once, while one that failed may or may not be.
 */
using System.Collections.Concurrent;
using Dapper;
using Npgsql;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>Several instances on PostgreSQL: a restart of the database, and sessions dropped on one instance.</summary>
public class DatabaseOutageTests
{
    /// <summary>
    /// Asks with the player's own marker unless another is given, which lets a test compare an old
    /// session with a newer one. A refused session shows as an empty body.
    /// </summary>
    private static Task<Answer> Ranking(TestService service, Player player, string? marker = null) =>
        service.PostAsync(Endpoints.GestionGagnant, marker ?? player.Marker,
            (Fields.Demande, Codes.CODE_RANKING_CURRENT), (Fields.IdUser, player.IdText));

    private static Task<Answer> Check(TestService service, Player player) =>
        service.PostAsync(Endpoints.GestionUserOnline, player.Marker,
            (Fields.Demander, Codes.CODE_CONNECTION_CHECK), (Fields.User, player.IdText));

    // What a restart does to the service's connections: every one of them is cut by the server.
    private static int CutConnections(TestService service)
    {
        // The cut goes by database name, so it hits each connection to that database, whichever
        // instance or pool owns it. The admin's own backend is left out, or the query could end
        // itself before answering.
        var name = new NpgsqlConnectionStringBuilder(service.Options.ConnectionString).Database;
        using var admin = new NpgsqlConnection(TestService.PostgresAdmin);
        admin.Open();
        return admin.ExecuteScalar<int>(
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = @name AND pid <> pg_backend_pid()",
            new { name });
    }

    [Fact]
    public async Task Connections_cut_under_load_answer_no_fault_and_lose_no_acknowledged_point()
    {
        Assert.SkipUnless(TestService.OnPostgres, "Only PostgreSQL is a server whose connections can be cut.");
        await using var service = await TestService.StartAsync();
        // Each player needs a game under way before the load starts, because a point without one
        // is refused.
        var players = new List<Player>();
        for (var i = 0; i < 6; i++)
        {
            var player = await service.NewPlayerAsync();
            await service.GameEventAsync(player, 3, -1);
            players.Add(player);
        }
        var statuses = new ConcurrentBag<int>();
        var acknowledged = new ConcurrentDictionary<int, int>();
        using var stop = new CancellationTokenSource();
        var load = players.Select(player => Task.Run(async () =>
        {
            // The token is read between rounds and not passed to the requests, so each request
            // sent is answered and counted before its worker ends.
            while (!stop.IsCancellationRequested)
            {
                var point = await service.GameEventAsync(player, 1, 7);
                statuses.Add(point.Status);
                if (point.Status == 200)
                    acknowledged.AddOrUpdate(player.Id, 1, (_, n) => n + 1);
                statuses.Add((await Check(service, player)).Status);
                statuses.Add((await Ranking(service, player)).Status);
            }
        })).ToList();

        var cut = 0;
        for (var round = 0; round < 3; round++)
        {
            await Task.Delay(300);
            cut += CutConnections(service);
        }
        // Leaves the load running after the last cut, so that requests on new connections are part
        // of the result.
        await Task.Delay(300);
        await stop.CancelAsync();
        await Task.WhenAll(load);

        // Without a connection really cut, the checks below would prove nothing.
        Assert.True(cut > 0);
        // On failure the message shows up to five log lines about the fault.
        Assert.True(!statuses.Contains(500), string.Join("\n", service.Logs.Lines.Where(l => l.Contains("while answering", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)).Take(5)));
        // A cut that lands on a commit leaves its outcome unknown: that one request says 503, and nothing else may.
        Assert.True(statuses.Count(s => s != 200) <= 3, string.Join(",", statuses.Where(s => s != 200)));
        foreach (var player in players)
        {
            // With 40 points acknowledged, a score from 40 to 43 passes. Less than 40 means an
            // acknowledged point was lost; the three above allow for requests that failed although
            // their commit went through, at most one for each of the three cuts.
            var score = int.Parse((await service.RefreshAsync(player)).Score, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(score, acknowledged.GetValueOrDefault(player.Id), acknowledged.GetValueOrDefault(player.Id) + 3);
        }
        service.AssertLedgerMatchesBalances();
        using var health = await service.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri("healthz", UriKind.Relative)));
        Assert.Equal(200, (int)health.StatusCode);
    }

    [Fact]
    public async Task Connections_cut_while_groups_begin_with_the_last_commit_lose_and_double_nothing()
    {
        Assert.SkipUnless(TestService.OnPostgres, "Only PostgreSQL is a server whose connections can be cut.");
        await using var service = await TestService.StartAsync();
        const int players = 48;
        service.Sql("CREATE TABLE tallies (id INTEGER PRIMARY KEY, n INTEGER NOT NULL)");
        // generate_series includes its upper end, so players - 1 gives ids 0 to 47, one row per
        // player.
        service.Sql("INSERT INTO tallies SELECT g, 0 FROM generate_series(0, @last) g", new { last = players - 1 });
        // A database object of the test's own, opened with the service's settings, so that writes
        // can be queued directly. It uses the same database, so CutConnections reaches its
        // connections too.
        var database = (Velmora.Server.Storage.PostgresDatabase)Velmora.Server.Storage.Database.Open(service.Options);
        await using (database)
        {
            static void Lock(NpgsqlConnection db, long[] ids)
            {
                // Locks the rows in id order, so that two groups holding some of the same rows
                // cannot each wait for the other.
                var command = new NpgsqlBatchCommand("SELECT id FROM tallies WHERE id = ANY(@ids) ORDER BY id FOR UPDATE");
                command.Parameters.Add(new NpgsqlParameter("ids", ids));
                Velmora.Server.Storage.Statements.Send(db, command, reader =>
                {
                    // Reads to the end of each result set, because Npgsql reports the error of a
                    // later statement only when the reader gets to it.
                    do
                    {
                        while (reader.Read())
                        {
                        }
                    }
                    while (reader.NextResult());
                    return 0;
                });
            }

            // More players than writers, each waiting for its answer: changes wait while every writer is busy.
            var answered = new int[players];
            var failed = new int[players];
            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, players).Select(player => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // Adding one is chosen because it shows a repeat: a change replayed after a
                    // cut would leave the tally one too high, where setting a fixed value would
                    // hide it.
                    var add = database.WriteAsync(db =>
                    {
                        Velmora.Server.Storage.Statements.RunLater(db, "UPDATE tallies SET n = n + 1 WHERE id = @id", ("@id", player));
                        return 0;
                    }, Lock, player);
                    // Record.ExceptionAsync awaits the write and gives null if it succeeded. Each
                    // worker touches its own slot and has one write under way at a time, so the
                    // plain increments do not race.
                    if (await Record.ExceptionAsync(() => add) is null)
                        answered[player]++;
                    else
                        failed[player]++;
                }
            })).ToList();

            var cut = 0;
            for (var round = 0; round < 4; round++)
            {
                await Task.Delay(250);
                cut += CutConnections(service);
            }
            await Task.Delay(250);
            await stop.CancelAsync();
            await Task.WhenAll(load);

            Assert.True(cut > 0);
            // Guards the purpose of the test: if no group had begun along with the previous
            // commit, the tallies would say nothing about that path.
            Assert.True(database.Pipelined > 0, "no group began with the last one's commit");
            // An answered change is committed once; one told it failed (its commit's fate unknown) may have been.
            NpgsqlConnection.ClearAllPools();
            var tallies = service.Sql(db => db.Query<(int Id, int N)>("SELECT id, n FROM tallies ORDER BY id").ToList());
            // With 30 answered and 2 failed, the tally must lie from 30 to 32: 29 is a lost
            // change, 33 a doubled one.
            foreach (var (id, n) in tallies)
                Assert.InRange(n, answered[id], answered[id] + failed[id]);
        }
    }

    [Fact]
    public async Task A_session_dropped_on_one_instance_is_refused_at_once_by_the_other()
    {
        Assert.SkipUnless(TestService.OnPostgres, "Instances share sessions only through PostgreSQL.");
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        // Both instances are started on one directory, so they work on the same database.
        await using var first = await TestService.StartAsync(dataDirectory: directory);
        await using var second = await TestService.StartAsync(dataDirectory: directory);
        var player = await first.NewPlayerAsync();

        // The second instance remembers the session for its polls (its clock stands still: for good, unless told).
        Assert.NotEqual("", (await Ranking(second, player)).Body);
        // A new login replaces the player's session. The second instance's clock has not moved, so
        // its remembered copy cannot have aged out: the empty answer that follows, asked without a
        // retry, must come from being told.
        var again = LoginAnswer.Read((await first.LoginAsync(player.Pseudo, player.Password)).Body)!;
        Assert.Equal("", (await Ranking(second, player)).Body);
        Assert.NotEqual("", (await Ranking(second, player, again.Marker)).Body);

        // Cut from the database, an instance forgets every session it remembered: what it missed is unknown.
        var other = await first.NewPlayerAsync();
        Assert.NotEqual("", (await Ranking(second, other)).Body);
        CutConnections(second);
        // Written straight into the table and not through the console, so that the refusal rests
        // on the instance having forgotten its sessions after the cut.
        first.Sql("UPDATE users SET banned = 1 WHERE id = @id", new { id = other.Id });
        var refused = (await Ranking(second, other)).Body;
        // The instance notices the cut in its own time, so the question is repeated for up to 50 x
        // 100 ms, about five seconds, before the test fails.
        for (var i = 0; i < 50 && refused != ""; i++)
        {
            await Task.Delay(100);
            refused = (await Ranking(second, other)).Body;
        }
        Assert.Equal("", refused);
    }
}
