using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.Extensions.Logging;
using Velmora.Protocol;
using Velmora.Server;
using Velmora.Server.Settings;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// Game events (points, 32 connections, durable commits) with and without a flood of wrong-password logins
/// running at the same time, in one run: the p99 of the game with the flood over the p99 without is what the
/// flood costs the players (the goal: 2× at most). The flood is open-loop, 200 logins a second (twice what
/// hashing on every core once let through), spread over names and connections as a botnet would, so the
/// per-address and per-account limits do not stop it first; the service keeps its own hashing bound, queue
/// and global login ceiling, and the real 210,000 PBKDF2 iterations. On SQLite, and on PostgreSQL (one instance)
/// when VELMORA_BENCH_POSTGRES holds an administrator's connection string (each run makes and drops its own
/// database), where the limits' windows live in the database.
/// <c>dotnet run -c Release --project bench/Velmora.Benchmarks -- --filter '*LoginFlood*'</c>
/// </summary>
[Config(typeof(Config))]
public class LoginFloodBenchmarks
{
    private const int Requests = 20_000;
    private const int Connections = 32;
    private const int FloodPerSecond = 200;
    private const int FloodInFlight = 256;
    private const int Warmups = 3;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(Warmups)
                .WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new ThroughputColumn(), new P99Column(), new P99RatioColumn(nameof(Flood)));
        }
    }

    public enum Store { Sqlite, Postgres }

    [ParamsSource(nameof(Stores))]
    public Store Database { get; set; }

    public static IEnumerable<Store> Stores => SharedDatabaseThroughputBenchmarks.Admin is null ? [Store.Sqlite] : Enum.GetValues<Store>();

    [Params(false, true)]
    public bool Flood { get; set; }

    private string? databaseName;

    private string directory = "";
    private RunningService? service;
    private LoadRunner? runner;
    private HttpClient? flooder;
    private CancellationTokenSource? stopFlood;
    private Task? flood;
    private long floodSent;
    private long floodLimited;
    private readonly Stopwatch floodClock = new();
    private List<(byte[], string?)> bodies = [];
    private readonly List<double> p99s = [];

    [GlobalSetup]
    public async Task Setup()
    {
        directory = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        // The default iteration count: the flood must cost what it costs in production.
        var options = new ServiceOptions { DataDirectory = directory };
        options.Limits.RegisterPerAddress = 100_000;
        // A distributed flood: every login from another address, naming another account.
        options.Limits.LoginPerAddress = options.Limits.LoginPerAccount = options.Limits.LoginPerAccountOverall = 1_000_000;
        options.PointInterval = TimeSpan.Zero;
        options.DailyPlayCards = int.MaxValue;
        if (Database == Store.Postgres)
        {
            options.Database.Provider = "postgres";
            options.ConnectionString = SharedDatabaseThroughputBenchmarks.CreateDatabase(out var name);
            databaseName = name;
        }
        service = await VelmoraService.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.Warning));

        using var setup = new HttpClient { BaseAddress = service.BaseAddress };
        for (var i = 0; i < Connections; i++)
        {
            var (id, pseudo, marker) = await BenchPlayers.NewPlayerAsync(setup, $"bench{i}");
            bodies.Add((BenchPlayers.Form((Fields.Demander, Codes.CODE_GAME_POINT), (Fields.NbrPoint, "1"), (Fields.User, id),
                (Fields.LastCarte, "5"), (Fields.NbrPoint, "1"), (Fields.PseudoJoueur, pseudo)), marker));
        }
        // The logins above used hashers and the global ceiling: let them settle before measuring.
        await Task.Delay(TimeSpan.FromSeconds(2));

        runner = new LoadRunner(service.BaseAddress, Connections);
        if (Flood)
            StartFlood(service.BaseAddress);
        await runner.WarmAsync(Velmora.Protocol.Endpoints.GestionUserOnline, bodies);
    }

    private void StartFlood(Uri address)
    {
        flooder = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = FloodInFlight, UseCookies = false })
        {
            BaseAddress = address,
        };
        stopFlood = new CancellationTokenSource();
        var cancel = stopFlood.Token;
        var inFlight = new SemaphoreSlim(FloodInFlight);
        floodClock.Start();
        flood = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(5));
            var sent = 0L;
            try
            {
                while (await timer.WaitForNextTickAsync(cancel))
                {
                    // Catch up on the timer's lateness, so the rate holds.
                    var due = (long)(floodClock.Elapsed.TotalSeconds * FloodPerSecond);
                    for (; sent < due; sent++)
                    {
                        if (!inFlight.Wait(0))
                            continue;
                        var name = "flood" + (sent % 10_000).ToString(CultureInfo.InvariantCulture);
                        _ = SendLogin(name, inFlight, cancel);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        }, cancel);
    }

    private async Task SendLogin(string name, SemaphoreSlim inFlight, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Velmora.Protocol.Endpoints.ConnexionUser)
            {
                Content = new ByteArrayContent(BenchPlayers.Form((Fields.Demander, Codes.CODE_LOGIN), (Fields.NomDeCompte, name),
                    (Fields.MotDePasse, "wrong$pass"))),
            };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var response = await flooder!.SendAsync(request, cancel);
            Interlocked.Increment(ref floodSent);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                Interlocked.Increment(ref floodLimited);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException)
        {
        }
        finally
        {
            inFlight.Release();
        }
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task GameEvents() => runner!.RunAsync(Velmora.Protocol.Endpoints.GestionUserOnline, bodies, Requests);

    [IterationCleanup]
    public void RecordPercentile() => p99s.Add(runner!.P99Milliseconds());

    [GlobalCleanup]
    public async Task Cleanup()
    {
        P99Column.Record(typeof(LoginFloodBenchmarks), [(nameof(Database), Database), (nameof(Flood), Flood)], p99s, Warmups);
        if (stopFlood is not null)
        {
            await stopFlood.CancelAsync();
            await flood!;
            var seconds = floodClock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// Flood: {floodSent / seconds:0} logins/s answered, {(floodSent - floodLimited) / seconds:0}/s hashed, {floodLimited / seconds:0}/s refused with 429"));
            stopFlood.Dispose();
        }
        runner?.Dispose();
        flooder?.Dispose();
        if (service is not null)
            await service.DisposeAsync();
        if (databaseName is not null)
        {
            var rows = SharedDatabaseThroughputBenchmarks.LimitWindowRows(databaseName);
            Console.WriteLine($"// limit_windows: {rows} rows at the end");
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (databaseName is not null)
            SharedDatabaseThroughputBenchmarks.DropDatabase(databaseName);
        Directory.Delete(directory, recursive: true);
    }
}
