using Dapper;
using Npgsql;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>
/// Changes that arrive together share one transaction on PostgreSQL: one that fails,
/// wherever its fault shows (its own statement, a write sent later with the others', or its own code), undoes only
/// itself.
/// </summary>
public class GroupCommitTests
{
    public enum Fault { None, WriteSentLater, OwnStatement, OwnCode }

    [Fact]
    public async Task A_failing_change_of_a_group_undoes_itself_only()
    {
        Assert.SkipUnless(TestService.OnPostgres, "The PostgreSQL writer's grouping.");
        await using var service = await TestService.StartAsync();
        service.Sql("CREATE TABLE scratch (id INTEGER PRIMARY KEY, note TEXT NOT NULL)");
        var database = Database.Open(service.Options);
        await using (database)
        {
            static void NoLock(NpgsqlConnection db, long[] ids)
            {
            }

            // Many at once, so that groups form; every eighth change fails, one way or another.
            var faults = Enumerable.Range(0, 60).Select(i => (Fault)(i % 8 == 7 ? 1 + i / 8 % 3 : 0)).ToArray();
            var runs = faults.Select((fault, i) => Task.Run(() =>
            {
                int Change(System.Data.Common.DbConnection db)
                {
                    db.RunLater("INSERT INTO scratch (id, note) VALUES (@id, @note)", ("@id", i),
                        ("@note", fault == Fault.WriteSentLater ? null : "kept"));
                    if (fault == Fault.OwnStatement)
                        db.Run("INSERT INTO scratch (id, note) VALUES (@id, NULL)", ("@id", 1000 + i));
                    if (fault == Fault.OwnCode)
                        throw new InvalidOperationException("the change's own fault");
                    return i;
                }
                // Most name a row, so that their writes wait for the group's and run outside any savepoint; each kind
                // of fault comes both in a change that names its row and in one that does not.
                return i % 16 != 15 && i % 5 != 0 ? database.WriteAsync(Change, NoLock, i) : database.WriteAsync(Change);
            })).ToList();

            for (var i = 0; i < faults.Length; i++)
            {
                if (faults[i] == Fault.None)
                    Assert.Equal(i, await runs[i]);
                else
                    Assert.True((await Record.ExceptionAsync(() => runs[i])) is not null, $"change {i} ({faults[i]}) did not fail");
            }
            var kept = service.Sql(db => db.Query<int>("SELECT id FROM scratch ORDER BY id").ToList());
            Assert.Equal(Enumerable.Range(0, faults.Length).Where(i => faults[i] == Fault.None), kept);
            Assert.True(database.WriteCounts.Commits < database.WriteCounts.Changes, "the changes were grouped");
        }
    }

    [Fact]
    public async Task A_group_begun_with_the_last_ones_commit_shares_none_of_its_faults()
    {
        Assert.SkipUnless(TestService.OnPostgres, "The PostgreSQL writer's grouping.");
        await using var service = await TestService.StartAsync();
        service.Sql("CREATE TABLE scratch (id INTEGER PRIMARY KEY, note TEXT NOT NULL)");
        // Every thirteenth start of a group is refused as a lost serialization check: after a commit, it is the start
        // of the group that went with that commit.
        service.Sql("CREATE SEQUENCE starts");
        service.Sql(
            """
            CREATE FUNCTION start_or_refuse() RETURNS integer LANGUAGE plpgsql AS $$
            BEGIN
                IF nextval('starts') % 13 = 0 THEN RAISE EXCEPTION 'refused' USING ERRCODE = '40001'; END IF;
                RETURN 1;
            END $$
            """);
        var database = (PostgresDatabase)Database.Open(service.Options);
        await using (database)
        {
            static void Start(NpgsqlConnection db, long[] ids)
            {
                var command = new NpgsqlBatchCommand("SELECT start_or_refuse(), cardinality(@ids)");
                command.Parameters.Add(new NpgsqlParameter("ids", ids));
                Statements.Send(db, command, reader =>
                {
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

            // Players in a closed loop, more of them than writers, so that changes wait while every writer is busy.
            const int players = 48, turns = 12;
            var faults = new Fault[players * turns];
            for (var i = 0; i < faults.Length; i++)
                faults[i] = i % 11 == 10 ? (Fault)(1 + i / 11 % 3) : Fault.None;
            var outcomes = new bool[faults.Length];
            await Task.WhenAll(Enumerable.Range(0, players).Select(player => Task.Run(async () =>
            {
                for (var turn = 0; turn < turns; turn++)
                {
                    var id = player * turns + turn;
                    var fault = faults[id];
                    int Change(System.Data.Common.DbConnection db)
                    {
                        db.RunLater("INSERT INTO scratch (id, note) VALUES (@id, @note)", ("@id", id),
                            ("@note", fault == Fault.WriteSentLater ? null : "kept"));
                        if (fault == Fault.OwnStatement)
                            db.Run("INSERT INTO scratch (id, note) VALUES (@id, NULL)", ("@id", 100_000 + id));
                        if (fault == Fault.OwnCode)
                            throw new InvalidOperationException("the change's own fault");
                        return id;
                    }
                    var run = id % 7 != 3 ? database.WriteAsync(Change, Start, id) : database.WriteAsync(Change);
                    outcomes[id] = await Record.ExceptionAsync(() => run) is null;
                }
            })));

            for (var i = 0; i < faults.Length; i++)
                Assert.True(outcomes[i] == (faults[i] == Fault.None), $"change {i} ({faults[i]})");
            var kept = service.Sql(db => db.Query<int>("SELECT id FROM scratch ORDER BY id").ToList());
            Assert.Equal(Enumerable.Range(0, faults.Length).Where(i => faults[i] == Fault.None), kept);
            Assert.True(database.Pipelined > 0, "no group began with the last one's commit");
        }
    }
}
