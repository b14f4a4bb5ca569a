using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Velmora.Protocol;
using Velmora.Server;
using Velmora.Server.Storage;
using Velmora.Server.Settings;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// The three ranking queries every logged-in game sends each cycle (current ranking, last winners, ranking
/// pages), served over loopback HTTP/1.1 by the service holding 10,000 or 100,000 accounts and a day of play,
/// against the bare framework reading the same form in the same run. The goal is 0.8 × the bare requests per
/// second, whatever the number of accounts.
/// <c>dotnet run -c Release --project bench/Velmora.Benchmarks -- --filter '*RankingThroughput*'</c>
/// Run of 24 Dec 2026 (load average about 70 from other builds, so ±40 % between iterations), 32 connections, requests
/// per second at 10,000 / 100,000 accounts: bare 26,557 / 37,748; current ranking 24,790 (0.93×) / 36,197 (0.96×);
/// last winners 29,972 / 35,568 (0.94×); ranking pages 32,584 / 34,473 (0.91×); p99 5 to 9 ms throughout.
/// </summary>
[Config(typeof(Config))]
public class RankingThroughputBenchmarks
{
    public enum Endpoint { BareFramework, CurrentRanking, LastWinners, RankingPages }

    private const int Requests = 20_000;
    private const int Players = 64;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3)
                .WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new ThroughputColumn(), new P99Column());
        }
    }

    [ParamsAllValues]
    public Endpoint Target { get; set; }

    [Params(10_000, 100_000)]
    public int Accounts { get; set; }

    /// <summary>32, or the count in VELMORA_BENCH_CONNECTIONS.</summary>
    public static int Connections =>
        Environment.GetEnvironmentVariable("VELMORA_BENCH_CONNECTIONS") is { Length: > 0 } count
            ? int.Parse(count, CultureInfo.InvariantCulture)
            : 32;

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
        var file = Path.Combine(directory, "velmora.db");
        await new SqliteDatabase($"Data Source={file};Pooling=False").DisposeAsync();
        RankingData.Fill(file, Accounts, DateTimeOffset.UtcNow);

        var options = new ServiceOptions { DataDirectory = directory, PasswordIterations = 1000 };
        options.Limits.RegisterPerAddress = options.Limits.LoginPerAddress = options.Limits.LoginOverallPerSecond = 100_000;
        service = await VelmoraService.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.Warning));
        bare = await ServiceThroughputBenchmarks.StartBareAsync();

        using var setup = new HttpClient { BaseAddress = service.BaseAddress };
        var players = new List<(string Id, string Pseudo, string Marker)>();
        for (var i = 0; i < Players; i++)
            players.Add(await BenchPlayers.NewPlayerAsync(setup, $"rank{i}"));

        // The pages form is the bare endpoint's too: the same fields and header, no work behind.
        var pagesForms = players.Select(p => (BenchPlayers.Form(
            (Fields.Demande, Codes.CODE_RANKING_PAGES), (Fields.IdUser, p.Id)), (string?)p.Marker)).ToList();
        (path, bodies) = Target switch
        {
            Endpoint.BareFramework => (ServiceThroughputBenchmarks.BarePath, pagesForms),
            Endpoint.CurrentRanking => (Velmora.Protocol.Endpoints.GestionGagnant, players.Select(p => (BenchPlayers.Form(
                (Fields.Demande, Codes.CODE_RANKING_CURRENT), (Fields.IdUser, p.Id)), (string?)p.Marker)).ToList()),
            Endpoint.LastWinners => (Velmora.Protocol.Endpoints.ClassementGagnant,
                [(BenchPlayers.Form((Fields.Demande, Codes.CODE_RANKING_LAST_WINNERS)), null)]),
            _ => (Velmora.Protocol.Endpoints.PageClassement, pagesForms),
        };
        var address = Target == Endpoint.BareFramework ? ServiceThroughputBenchmarks.BareAddress(bare) : service.BaseAddress;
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
        P99Column.Record(typeof(RankingThroughputBenchmarks), [(nameof(Target), Target), (nameof(Accounts), Accounts)], p99s, warmups: 3);
        runner?.Dispose();
        if (bare is not null)
            await bare.DisposeAsync();
        if (service is not null)
            await service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }
}
