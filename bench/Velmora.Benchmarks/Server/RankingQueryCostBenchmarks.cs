using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Server.Rankings;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// What each ranking read costs the database, uncached, as the accounts grow (1,000 to 100,000, with a day of
/// play): the running period's top ten, the last podium, the three pages, and the close's search for due
/// periods. Each should stay flat: they read index ranges, not tables.
/// <c>dotnet run -c Release --project bench/Velmora.Benchmarks -- --filter '*RankingQueryCost*'</c>
/// Run of 24 Dec 2026 (load average about 70 from other builds), 1,000 / 10,000 / 100,000 accounts: top ten 18.6 /
/// 18.6 / 19.6 µs, last podium 8.7 / 8.7 / 9.1 µs, three pages 43.0 / 43.7 / 45.4 µs, due periods 8.4 / 8.7 / 9.0 µs.
/// Before the page indexes the three pages took 22 ms at 100,000 accounts, and the close's full scan 21 ms over a
/// month of periods (600,000 scores) against 0.012 ms for the range.
/// </summary>
[Config(typeof(Config))]
public class RankingQueryCostBenchmarks
{
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10));
    }

    [Params(1_000, 10_000, 100_000)]
    public int Accounts { get; set; }

    private string directory = "";
    private SqliteDatabase? database;
    private long period;

    [GlobalSetup]
    public void Setup()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
        directory = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        var file = Path.Combine(directory, "velmora.db");
        var connection = $"Data Source={file};Pooling=False";
        // The database's own constructor creates the schema; the day of play goes in beside it.
        new SqliteDatabase(connection).DisposeAsync().AsTask().GetAwaiter().GetResult();
        RankingData.Fill(file, Accounts, Now);
        database = new SqliteDatabase(connection);
        period = GameCalendar.PeriodOf(Now.ToUnixTimeMilliseconds());
    }

    [Benchmark]
    public Task<int> CurrentTopTen() =>
        database!.ReadAsync(async (db, cancel) => (await RankingStore.CurrentTopAsync(db, period, 10, cancel)).Count);

    [Benchmark]
    public Task<int> LastPodium() => database!.ReadAsync(async (db, cancel) => (await RankingStore.PodiumAsync(db, period - 1, cancel)).Count);

    [Benchmark]
    public Task<int> ThreePages() => database!.ReadAsync(async (db, cancel) =>
        (await RankingStore.BestScoresAsync(db, 8, cancel)).Count
        + (await RankingStore.BestEarningsAsync(db, 8, cancel)).Count
        + (await RankingStore.BestCardsAsync(db, 8, cancel)).Count);

    [Benchmark]
    public Task<int> DuePeriods() =>
        database!.ReadAsync(async (db, cancel) => (await db.QueryAsync<long>(PeriodStore.DuePeriodsSql, new { current = period })).Count());

    [GlobalCleanup]
    public void Cleanup()
    {
        database?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }
}
