using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.Extensions.Logging;
using Npgsql;
using Velmora.Protocol;
using Velmora.Server;
using Velmora.Server.Settings;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// Game events (points), ranking polls and user refreshes per second and their p99 over loopback HTTP at 64 connections: on the
/// SQLite file, on PostgreSQL with one instance, and on PostgreSQL with two instances sharing the database (the
/// connections split between them, as behind a balancer). PostgreSQL comes from VELMORA_BENCH_POSTGRES, an
/// administrator's connection string (each run makes and drops its own database); without it only SQLite runs.
/// <c>VELMORA_BENCH_POSTGRES='Host=127.0.0.1;Port=…;Username=…' dotnet run -c Release --project bench/Velmora.Benchmarks -- --filter '*SharedDatabase*'</c>
/// Each instance is the service's own program in a process of its own (<see cref="ServiceProcess"/>); the load stays here.
/// Each player waits for its answer before its next request, so with few players the figure is 64 divided by the
/// time one request takes (latency), not what the service can carry: <see cref="SharedDatabaseSaturationBenchmarks"/>
/// gives it more players than it answers at once.
/// </summary>
[Config(typeof(Config))]
public class SharedDatabaseThroughputBenchmarks
{
    public enum Store { Sqlite, PostgresOneInstance, PostgresTwoInstances }

    public enum Endpoint { GameEvent, CurrentRanking, UserRefresh }

    /// <summary>Where the instances run: each in a process of its own (the service's program, as deployed), or
    /// inside the benchmark's process, sharing its thread pool and garbage collector with the load.</summary>
    public enum Hosting { OwnProcess, InProcess }

    private const int Requests = 10_000;

    /// <summary>Players, each on a connection of its own, split between the instances.</summary>
    protected virtual int Connections => 64;

    // The class the figures are filed under: the runner's own type is one generated from it.
    protected virtual Type Benchmark => typeof(SharedDatabaseThroughputBenchmarks);

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(2)
                .WithIterationCount(6).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new ThroughputColumn(), new P99Column());
        }
    }

    internal static readonly string? Admin = Environment.GetEnvironmentVariable("VELMORA_BENCH_POSTGRES") is { Length: > 0 } a ? a : null;

    [ParamsSource(nameof(Stores))]
    public Store Database { get; set; }

    [ParamsSource(nameof(Targets))]
    public Endpoint Target { get; set; }

    public virtual IEnumerable<Endpoint> Targets => Enum.GetValues<Endpoint>();

    [ParamsSource(nameof(Hostings))]
    public Hosting Instances { get; set; }

    /// <summary>
    /// Own processes only, unless VELMORA_BENCH_IN_PROCESS=1 adds the in-process rows beside them: in one process
    /// with the load every write row came out 1.15 to 2.3 times slower, so it measures the harness, not the service.
    /// The in-process rows print the writers' commit counts.
    /// </summary>
    public static IEnumerable<Hosting> Hostings =>
        Environment.GetEnvironmentVariable("VELMORA_BENCH_IN_PROCESS") == "1" ? Enum.GetValues<Hosting>() : [Hosting.OwnProcess];

    public static IEnumerable<Store> Stores => Admin is null ? [Store.Sqlite] : Enum.GetValues<Store>();

    private string directory = "";
    private string? databaseName;
    private readonly List<RunningService> services = [];
    private readonly List<ServiceProcess> processes = [];
    private readonly List<Uri> addresses = [];
    private readonly List<LoadRunner> runners = [];
    private readonly List<List<(byte[], string?)>> bodies = [];
    private string path = "";
    private readonly List<double> p99s = [];

    [GlobalSetup]
    public async Task Setup()
    {
        directory = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        string? connectionString = null;
        if (Database != Store.Sqlite)
            connectionString = CreateDatabase(out databaseName);
        var instances = Database == Store.PostgresTwoInstances ? 2 : 1;
        if (Instances == Hosting.InProcess)
        {
            var options = new ServiceOptions { DataDirectory = directory, PasswordIterations = 1000 };
            options.Limits.RegisterPerAddress = options.Limits.LoginPerAddress = options.Limits.LoginOverallPerSecond = 100_000;
            options.PointInterval = TimeSpan.Zero;
            options.DailyPlayCards = int.MaxValue;
            if (connectionString is not null)
            {
                options.Database.Provider = "postgres";
                options.ConnectionString = connectionString;
            }
            for (var i = 0; i < instances; i++)
            {
                services.Add(await VelmoraService.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.Warning)));
                addresses.Add(services[i].BaseAddress);
            }
        }
        else
        {
            // The same settings by their configuration keys, but the password hashing's (not a setting): the
            // players log in before the measured requests, which never hash.
            var settings = new Dictionary<string, string>
            {
                ["Velmora:DataDirectory"] = directory,
                ["Velmora:Limits:RegisterPerAddress"] = "100000",
                ["Velmora:Limits:LoginPerAddress"] = "100000",
                ["Velmora:Limits:LoginOverallPerSecond"] = "100000",
                ["Velmora:PointInterval"] = "00:00:00",
                ["Velmora:DailyPlayCards"] = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            if (connectionString is not null)
            {
                settings["Velmora:Database:Provider"] = "postgres";
                settings["Velmora:ConnectionString"] = connectionString;
            }
            for (var i = 0; i < instances; i++)
            {
                processes.Add(await ServiceProcess.StartAsync(settings));
                addresses.Add(processes[i].BaseAddress);
            }
        }

        using var setup = new HttpClient { BaseAddress = addresses[0], Timeout = TimeSpan.FromMinutes(5) };
        // A few at once: a service of its own hashes passwords at full cost, and refuses logins beyond its queue.
        var accounts = new (string Id, string Pseudo, string Marker)[Connections];
        await Parallel.ForEachAsync(Enumerable.Range(0, Connections), new ParallelOptions { MaxDegreeOfParallelism = 8 },
            async (i, _) => accounts[i] = await BenchPlayers.NewPlayerAsync(setup, $"bench{i}"));
        var players = accounts.ToList();
        var gameForms = players.Select(p => (BenchPlayers.Form(
            (Fields.Demander, Codes.CODE_GAME_POINT), (Fields.NbrPoint, "1"), (Fields.User, p.Id), (Fields.LastCarte, "5"),
            (Fields.NbrPoint, "1"), (Fields.PseudoJoueur, p.Pseudo)), (string?)p.Marker)).ToList();
        foreach (var (body, marker) in gameForms)
            await BenchPlayers.PostAsync(setup, Velmora.Protocol.Endpoints.GestionUserOnline, body, marker);
        var rankingForms = players.Select(p => (BenchPlayers.Form(
            (Fields.Demande, Codes.CODE_RANKING_CURRENT), (Fields.IdUser, p.Id)), (string?)p.Marker)).ToList();
        // The refresh reads the player's row on every request: the read path without a cache in front.
        var refreshForms = players.Select(p => (BenchPlayers.Form(
            (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, p.Id)), (string?)p.Marker)).ToList();
        (var forms, path) = Target switch
        {
            Endpoint.GameEvent => (gameForms, Velmora.Protocol.Endpoints.GestionUserOnline),
            Endpoint.CurrentRanking => (rankingForms, Velmora.Protocol.Endpoints.GestionGagnant),
            _ => (refreshForms, Velmora.Protocol.Endpoints.ConnexionUser),
        };
        // Each instance gets its share of the players, as a balancer would send them.
        for (var i = 0; i < instances; i++)
        {
            bodies.Add(forms.Where((_, k) => k % instances == i).ToList());
            runners.Add(new LoadRunner(addresses[i], Connections / instances));
            await runners[i].WarmAsync(path, bodies[i]);
        }
    }

    /// <summary>
    /// Two runners send 5,000 requests each, a single one 10,000. WhenAll ends with the slower
    /// runner, so the rate is that of the whole set.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Requests)]
    public Task Post() => Task.WhenAll(runners.Select((r, i) => r.RunAsync(path, bodies[i], Requests / runners.Count)));

    [IterationCleanup]
    public void RecordPercentile()
    {
        p99s.Add(runners.Max(r => r.P99Milliseconds()));
        // A request thread blocked on the database shows as thread pool growth.
        poolThreads = Math.Max(poolThreads, ThreadPool.ThreadCount);
    }

    private int poolThreads;

    [GlobalCleanup]
    public async Task Cleanup()
    {
        P99Column.Record(Benchmark, [(nameof(Database), Database), (nameof(Target), Target), (nameof(Instances), Instances)], p99s, warmups: 2);
        foreach (var service in services)
        {
            var (commits, changes) = service.WriteCounts;
            Console.WriteLine($"// Writes: {changes} changes in {commits} commits");
        }
        Console.WriteLine($"// Thread pool{(services.Count == 0 ? " of the load" : "")}: at most {poolThreads} threads");
        foreach (var runner in runners)
            runner.Dispose();
        foreach (var service in services)
            await service.DisposeAsync();
        foreach (var process in processes)
            await process.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        if (databaseName is not null)
            DropDatabase(databaseName);
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>A database of its own for one run; the connection string of the service.</summary>
    internal static string CreateDatabase(out string name)
    {
        name = "velmora_bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var admin = new NpgsqlConnection(Admin))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(Admin) { Database = name, MaxPoolSize = 50 }.ToString();
    }

    internal static long LimitWindowRows(string name)
    {
        using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Admin) { Database = name }.ToString());
        connection.Open();
        using var count = new NpgsqlCommand("SELECT count(*) FROM limit_windows", connection);
        return (long)count.ExecuteScalar()!;
    }

    internal static void DropDatabase(string name)
    {
        NpgsqlConnection.ClearAllPools();
        using var admin = new NpgsqlConnection(Admin);
        admin.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }
}

/// <summary>
/// Won cards with four times the players (256, split between the instances): more players than the writers answer at
/// once, so that requests queue and the figure is what the service carries, one instance against two.
/// </summary>
public class SharedDatabaseSaturationBenchmarks : SharedDatabaseThroughputBenchmarks
{
    protected override int Connections => 256;

    protected override Type Benchmark => typeof(SharedDatabaseSaturationBenchmarks);

    public override IEnumerable<Endpoint> Targets => [Endpoint.GameEvent];
}
