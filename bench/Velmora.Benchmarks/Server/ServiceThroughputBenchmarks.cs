using System.Globalization;
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velmora.Protocol;
using Velmora.Server;
using Velmora.Server.Settings;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// Requests per second and p99 over loopback HTTP/1.1 at 32 and 256 connections: (a) a bare framework endpoint
/// that reads the current-ranking form and answers a constant, (b) the game-event endpoint (a point), with
/// durable commits, (c) the current-ranking query. The load runs in the same process as the service. With the
/// yardsticks of the other two files:
/// <c>dotnet run -c Release --project bench/Velmora.Benchmarks -- --filter '*ServiceThroughput*' '*SqliteUpdateLoop*' '*PasswordHash*'</c>
/// </summary>
[Config(typeof(Config))]
public class ServiceThroughputBenchmarks
{
    public enum Endpoint { BareFramework, GameEvent, CurrentRanking }

    private const int Requests = 20_000;
    internal const string BarePath = "Bare.php";

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // Three warmup runs: the first 40,000 requests still run partly unoptimised code.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3)
                .WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new ThroughputColumn(), new P99Column());
        }
    }

    /// <summary>All three, or those named in VELMORA_BENCH_TARGETS (comma-separated), to measure one alone.</summary>
    [ParamsSource(nameof(Targets))]
    public Endpoint Target { get; set; }

    /// <summary>32 and 256, or the counts in VELMORA_BENCH_CONNECTIONS.</summary>
    [ParamsSource(nameof(ConnectionCounts))]
    public int Connections { get; set; }

    public static IEnumerable<Endpoint> Targets =>
        Environment.GetEnvironmentVariable("VELMORA_BENCH_TARGETS") is { Length: > 0 } names
            ? names.Split(',').Select(n => Enum.Parse<Endpoint>(n.Trim()))
            : Enum.GetValues<Endpoint>();

    public static IEnumerable<int> ConnectionCounts =>
        Environment.GetEnvironmentVariable("VELMORA_BENCH_CONNECTIONS") is { Length: > 0 } counts
            ? counts.Split(',').Select(c => int.Parse(c.Trim(), CultureInfo.InvariantCulture))
            : [32, 256];

    private string directory = "";
    private RunningService? service;
    private WebApplication? bare;
    private LoadRunner? runner;
    private string path = "";
    private List<(byte[], string?)> bodies = [];
    private readonly List<double> p99s = [];

    [GlobalSetup]
    public async Task Setup()
    {
        directory = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        var options = new ServiceOptions { DataDirectory = directory, PasswordIterations = 1000 };
        options.Limits.RegisterPerAddress = options.Limits.LoginPerAddress = options.Limits.LoginOverallPerSecond = 100_000;
        // Every connection scores as fast as the service answers: the write path is measured, not the pace.
        options.PointInterval = TimeSpan.Zero;
        options.DailyPlayCards = int.MaxValue;
        service = await VelmoraService.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.Warning));
        bare = await StartBareAsync();

        using var setup = new HttpClient { BaseAddress = service.BaseAddress };
        var players = new List<(string Id, string Pseudo, string Marker)>();
        for (var i = 0; i < Connections; i++)
            players.Add(await BenchPlayers.NewPlayerAsync(setup, $"bench{i}"));

        var gameForms = players.Select(p => (BenchPlayers.Form(
            (Fields.Demander, Codes.CODE_GAME_POINT), (Fields.NbrPoint, "1"), (Fields.User, p.Id), (Fields.LastCarte, "5"),
            (Fields.NbrPoint, "1"), (Fields.PseudoJoueur, p.Pseudo)), (string?)p.Marker)).ToList();
        // A ranking worth reading: everyone has scored in this period.
        foreach (var (body, marker) in gameForms)
        {
            for (var k = 0; k < 3; k++)
                await BenchPlayers.PostAsync(setup, Velmora.Protocol.Endpoints.GestionUserOnline, body, marker);
        }

        var rankingForms = players.Select(p => (BenchPlayers.Form(
            (Fields.Demande, Codes.CODE_RANKING_CURRENT), (Fields.IdUser, p.Id)), (string?)p.Marker)).ToList();
        (path, bodies) = Target switch
        {
            // The bare endpoint is the yardstick of the ranking query: the same form and header, no work behind.
            Endpoint.BareFramework => (BarePath, rankingForms),
            Endpoint.GameEvent => (Velmora.Protocol.Endpoints.GestionUserOnline, gameForms),
            _ => (Velmora.Protocol.Endpoints.GestionGagnant, rankingForms),
        };
        var address = Target == Endpoint.BareFramework ? BareAddress(bare) : service.BaseAddress;
        runner = new LoadRunner(address, Connections);
        await runner.WarmAsync(path, bodies);
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task Post() => runner!.RunAsync(path, bodies, Requests);

    [IterationCleanup]
    public void RecordPercentile() => p99s.Add(runner!.P99Milliseconds());

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The first recorded runs are the warmup; the median of the rest goes into the table.
        P99Column.Record(typeof(ServiceThroughputBenchmarks), [(nameof(Target), Target), (nameof(Connections), Connections)], p99s, warmups: 3);
        if (service is not null)
        {
            var (commits, changes) = service.WriteCounts;
            Console.WriteLine($"// Writes: {changes} changes in {commits} commits");
        }
        runner?.Dispose();
        if (bare is not null)
            await bare.DisposeAsync();
        if (service is not null)
            await service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }

    internal static async Task<WebApplication> StartBareAsync(string barePath = BarePath)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = VelmoraService.MaxBodyBytes;
        });
        var app = builder.Build();
        app.MapPost("/" + barePath, async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            return Results.Text(form.Count > 0 ? "OK" : "", "text/plain; charset=utf-8", Encoding.UTF8);
        });
        await app.StartAsync();
        return app;
    }

    internal static Uri BareAddress(WebApplication app) => new(app.Urls.First().TrimEnd('/') + "/");
}
