using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Benchmarks.Desktop;

/// <summary>
/// What a window left alone costs: processor cores used over ten seconds and resident memory, read from
/// /proc, for a bare Raylib-cs window redrawing at 60 frames a second and for the game idling on a
/// screen, in one run under the same display; and, for the game, how long it takes to end after
/// SIGTERM. The time BenchmarkDotNet reports is only the length of each measurement. Linux, with a
/// display (run under xvfb-run -a).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
[Config(typeof(Columns))]
public class IdleCpuBenchmark
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private string game = "";
    private string bare = "";
    private string folder = "";

    public static string Figures => Path.Combine(Path.GetTempPath(), "velmora-bench-idle");

    [GlobalSetup]
    public void Setup()
    {
        game = DesktopBuilds.Game();
        bare = DesktopBuilds.BareWindow();
        folder = Directory.CreateTempSubdirectory("velmora-idle").FullName;
        Directory.CreateDirectory(Figures);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void BareWindowAt60Fps() => Measure(nameof(BareWindowAt60Fps), bare, ["--idle"], shows: null);

    /// <summary>The same with 4x multisampling: the yardstick the game was first measured against.</summary>
    [Benchmark]
    public void BareWindowAt60FpsMultisampled() => Measure(nameof(BareWindowAt60FpsMultisampled), bare, ["--idle", "--msaa"], shows: null);

    /// <summary>A first start: the language choice, where nothing moves.</summary>
    [Benchmark]
    public void GameOnTheLanguageScreen() => Measure(nameof(GameOnTheLanguageScreen), game, [], shows: ["ENGLISH", "FRANÇAIS"]);

    /// <summary>The table with a game not started, in a portrait window; its background motif scrolls without end.</summary>
    [Benchmark]
    public void GameOnTheTable() =>
        Measure(nameof(GameOnTheTable), game, ["--size", "540x960", "--dev-account", "bench:pw12345", "--Velmora:Adverts:Provider", "instant"],
            shows: ["START A GAME", "LANCER UNE PARTIE"]);

    /// <summary>The same in a landscape window of as many pixels: the table with its side panels.</summary>
    [Benchmark]
    public void GameOnTheLandscapeTable() =>
        Measure(nameof(GameOnTheLandscapeTable), game, ["--size", "960x540", "--dev-account", "bench:pw12345", "--Velmora:Adverts:Provider", "instant"],
            shows: ["START A GAME", "LANCER UNE PARTIE"]);

    /// <param name="shows">Texts one of which the game must show, or the figure is of another screen.</param>
    private void Measure(string name, string dll, string[] arguments, string[]? shows)
    {
        var run = Path.Combine(folder, Guid.NewGuid().ToString("N"));
        var texts = Path.Combine(run, "texts.txt");
        if (shows is not null)
            arguments = [.. arguments, "--dump-texts", texts];
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        info.Environment["VELMORA_CONFIG_DIR"] = Path.Combine(run, "config");
        info.Environment["VELMORA_DATA_DIR"] = Path.Combine(run, "data");
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
        var shown = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("first frame shown", StringComparison.Ordinal) == true)
                shown.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!shown.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException(dll + " drew no frame (no display?)");
        Thread.Sleep(Settle);

        var cores = ProcessFigures.Cores(process.Id, Window);
        var rss = ProcessFigures.Resident(process.Id).Rss;

        var quit = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            process.Kill(entireProcessTree: true);
        quit.Stop();
        if (shows is not null && !(File.Exists(texts) && File.ReadAllLines(texts).Any(shows.Contains)))
            throw new InvalidOperationException($"{name}: the game did not show {string.Join(" or ", shows)}");
        File.WriteAllText(Path.Combine(Figures, name + ".txt"), string.Create(CultureInfo.InvariantCulture,
            $"{cores:0.000} {rss:0} {quit.Elapsed.TotalMilliseconds:0}"));
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(Figure("Cores", 0, "processor cores used over 10 s (all threads)", "0.000"));
            AddColumn(Figure("vs bare", 0, "cores against the bare window's", "", relative: true));
            AddColumn(Figure("RSS (MB)", 1, "resident memory after 14 s", "0"));
            AddColumn(Figure("Quit (ms)", 2, "SIGTERM to the end of the process", "0"));
        }

        private static FileFigure Figure(string name, int index, string legend, string format, bool relative = false) =>
            new(Figures, "Idle" + name, name, index, legend, index + (relative ? 10 : 0), format,
                relative ? _ => nameof(BareWindowAt60Fps) : null);
    }
}
