/*
 * Times single-row updates on a fresh SQLite file in the temporary directory. Setup opens one
 * connection and prepares one UPDATE, and the benchmark only reuses these, so the time leaves out
 * opening and parsing. No transaction is opened around the loop, which is what makes each
 * execution commit by itself.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// The yardstick of the game-event endpoint: one row updated in a loop, each update its own durable commit
/// (WAL, synchronous FULL), on the same disk as the service's database.
/// </summary>
[Config(typeof(Config))]
public class SqliteUpdateLoopBenchmark
{
    private const int Updates = 1000;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(5));
            AddColumn(new ThroughputColumn());
        }
    }

    private string directory = "";
    private SqliteConnection? connection;
    private SqliteCommand? update;

    [GlobalSetup]
    public void Setup()
    {
        directory = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        connection = new SqliteConnection($"Data Source={Path.Combine(directory, "loop.db")};Pooling=False");
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            // WAL mode is stored in the file, but synchronous belongs to the connection, so the
            // loop must run on this same one. The row with id 1 must exist, or the UPDATE would
            // match nothing and write nothing.
            setup.CommandText = """
                PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;
                CREATE TABLE counter (id INTEGER PRIMARY KEY, value INTEGER NOT NULL);
                INSERT INTO counter VALUES (1, 0);
                """;
            setup.ExecuteNonQuery();
        }
        update = connection.CreateCommand();
        update.CommandText = "UPDATE counter SET value = value + 1 WHERE id = 1";
        update.Prepare();
    }

    /// <summary>
    /// The time is divided by the loop count, so a call of 50 ms is reported as 50 µs per update.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Updates)]
    public void UpdateOneRow()
    {
        for (var i = 0; i < Updates; i++)
            update!.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        update?.Dispose();
        connection?.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }
}
