using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Dapper;
using Npgsql;
using Velmora.Server.Storage;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// Reads against a database that answers slowly (5 ms each, a busy server), 256 requests at once, on PostgreSQL from
/// VELMORA_BENCH_POSTGRES: each read blocking a thread pool thread until the driver answers (how the service read
/// before), or awaiting it through <see cref="Database.ReadAsync"/>. A blocked thread is lost to every other request
/// until the answer comes, and the pool grows only slowly past its minimum; the figure to read beside the reads per
/// second is the most thread pool threads the run needed.
/// <c>VELMORA_BENCH_POSTGRES='Host=127.0.0.1;Port=…;Username=…' dotnet run -c Release --project bench/Velmora.Benchmarks -- --filter '*SlowRead*'</c>
/// Run of 2 Jan 2027 (load average 21–29 from other builds, 50 pooled connections): blocking 3,588 reads/s with up to
/// 26 pool threads; awaiting 7,565 reads/s with 16.
/// </summary>
[Config(typeof(Config))]
public class SlowReadBenchmarks
{
    private const int Requests = 256;
    private const string SlowRead = "SELECT pg_sleep(0.005)";

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(2)
                .WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new ThroughputColumn());
        }
    }

    private string? databaseName;
    private PostgresDatabase? database;
    private NpgsqlDataSource? source;
    private int poolThreads;

    [GlobalSetup]
    public void Setup()
    {
        if (SharedDatabaseThroughputBenchmarks.Admin is null)
            throw new InvalidOperationException("Set VELMORA_BENCH_POSTGRES to an administrator's connection string.");
        var connection = SharedDatabaseThroughputBenchmarks.CreateDatabase(out databaseName);
        database = new PostgresDatabase(connection);
        source = NpgsqlDataSource.Create(connection);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public Task Blocking() => Task.WhenAll(Enumerable.Range(0, Requests).Select(_ => Task.Run(() =>
    {
        using var db = source!.OpenConnection();
        return db.ExecuteScalar(SlowRead);
    })));

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task Awaiting() => Task.WhenAll(Enumerable.Range(0, Requests).Select(_ => Task.Run(() =>
        database!.ReadAsync((db, cancel) => db.ExecuteScalarAsync(new CommandDefinition(SlowRead, cancellationToken: cancel))))));

    [IterationCleanup]
    public void CountThreads() => poolThreads = Math.Max(poolThreads, ThreadPool.ThreadCount);

    [GlobalCleanup]
    public async Task Cleanup()
    {
        Console.WriteLine($"// Thread pool: at most {poolThreads} threads");
        await database!.DisposeAsync();
        await source!.DisposeAsync();
        SharedDatabaseThroughputBenchmarks.DropDatabase(databaseName!);
    }
}
