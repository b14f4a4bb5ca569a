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
/// What a player installs, against the bare Raylib-cs window published the same way (this system's publish
/// profile): the file's size, process start to the first frame (median of ten starts, after one that writes
/// out the native libraries), in a window of the bare window's size, then, left alone, processor cores used over ten seconds and resident memory —
/// the bare window redrawing at 60 frames a second, the game on the table. A game's starts alternate with
/// starts of its bare window, and its first frame is set against those: a machine whose load changes between
/// two cases moves both alike. Linux (reads /proc), with a display. The time BenchmarkDotNet reports is only
/// the length of each measurement.
/// Run: <c>xvfb-run -a -s -noreset dotnet run -c Release --project bench/Velmora.Benchmarks -- --filter '*PublishedBuild*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
[Config(typeof(Columns))]
public class PublishedBuildBenchmark
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);
    private const int Starts = 10;

    private string game = "";
    private string bare = "";
    private string folder = "";

    private static string Figures => Path.Combine(Path.GetTempPath(), "velmora-bench-published");

    [GlobalSetup]
    public void Setup()
    {
        game = DesktopBuilds.InstalledGame();
        bare = DesktopBuilds.InstalledBareWindow();
        folder = Directory.CreateTempSubdirectory("velmora-published").FullName;
        Directory.CreateDirectory(Figures);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void BareWindow() => Measure(nameof(BareWindow), bare, ["--idle"]);

    [Benchmark]
    public void GameOnTheTable() =>
        Measure(nameof(GameOnTheTable), game, ["--dev-account", "bench:pw12345", "--Velmora:Adverts:Provider", "instant"], bare);

    /// <summary>
    /// VELMORA_BENCH_EARLIER names a folder with an earlier build's Velmora.Desktop and Velmora.BareWindow
    /// (artifacts/bench of another checkout): both are measured in the same run, under the same load.
    /// </summary>
    [Benchmark]
    public void EarlierBareWindow() => MeasureEarlier(nameof(EarlierBareWindow), "Velmora.BareWindow", ["--idle"]);

    [Benchmark]
    public void EarlierGameOnTheTable() =>
        MeasureEarlier(nameof(EarlierGameOnTheTable), "Velmora.Desktop", ["--dev-account", "bench:pw12345", "--Velmora:Adverts:Provider", "instant"], paired: true);

    private void MeasureEarlier(string name, string file, string[] idleArguments, bool paired = false)
    {
        if (Environment.GetEnvironmentVariable("VELMORA_BENCH_EARLIER") is { Length: > 0 } earlier)
            Measure(name, Path.Combine(earlier, file, file), idleArguments, paired ? Path.Combine(earlier, "Velmora.BareWindow", "Velmora.BareWindow") : null);
    }

    /// <summary>The bare window's size: a first start of the game would open a larger one, more to draw.</summary>
    private static readonly string[] SameWindow = ["--size", "540x960"];

    /// <summary>With <paramref name="pairedBare"/>, each start of <paramref name="executable"/> comes with one of that bare window, in turns.</summary>
    private void Measure(string name, string executable, string[] idleArguments, string? pairedBare = null)
    {
        var isGame = !idleArguments.Contains("--idle");
        var megabytes = new FileInfo(executable).Length / 1e6;
        var firstFrames = new List<double>();
        var bareFrames = new List<double>();
        for (var i = 0; i <= Starts; i++)
        {
            // The bare window first in one round, second in the next: neither always follows the other.
            if (pairedBare is not null && i % 2 == 0)
                bareFrames.Add(FirstFrame(pairedBare, []));
            firstFrames.Add(FirstFrame(executable, isGame ? SameWindow : []));
            if (pairedBare is not null && i % 2 == 1)
                bareFrames.Add(FirstFrame(pairedBare, []));
        }
        // The first start of each writes out its native libraries.
        var frame = Median(firstFrames[1..]);
        var paired = pairedBare is null ? 0 : Median(bareFrames[1..]);

        using var process = Start(executable, isGame ? [.. SameWindow, .. idleArguments] : idleArguments, out var first);
        if (!first.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException(executable + " drew no frame (no display?)");
        Thread.Sleep(Settle);
        var cores = ProcessFigures.Cores(process.Id, Window);
        var (rss, anonymous) = ProcessFigures.Resident(process.Id);
        Stop(process);
        File.WriteAllText(Path.Combine(Figures, name + ".txt"), string.Create(CultureInfo.InvariantCulture,
            $"{megabytes:0.0} {frame:0} {cores:0.000} {rss:0} {anonymous:0} {paired:0}"));
    }

    private double FirstFrame(string executable, string[] arguments)
    {
        using var start = Start(executable, arguments, out var shown);
        var clock = Stopwatch.StartNew();
        if (!shown.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException(executable + " drew no frame (no display?)");
        var elapsed = clock.Elapsed.TotalMilliseconds;
        Stop(start);
        return elapsed;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }

    private Process Start(string executable, string[] arguments, out Task shown)
    {
        var run = Path.Combine(folder, Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        // Every start is a first start, with nothing kept from the one before.
        info.Environment["VELMORA_CONFIG_DIR"] = Path.Combine(run, "config");
        info.Environment["VELMORA_DATA_DIR"] = Path.Combine(run, "data");
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + executable);
        var frame = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("first frame shown", StringComparison.Ordinal) == true)
                frame.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        shown = frame.Task;
        return process;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(Figure("Size (MB)", 0, "the published file", "0.0"));
            AddColumn(Figure("First frame (ms)", 1, "process start to the first frame, median of ten", "0"));
            AddColumn(Figure("vs bare", 1, "first frame against the bare window's, started in turns with it", "", relative: true, paired: 5));
            AddColumn(Figure("Cores", 2, "processor cores used over 10 s, left alone", "0.000"));
            AddColumn(Figure("RSS (MB)", 3, "resident memory after 14 s", "0"));
            AddColumn(Figure("RSS vs bare", 3, "resident memory against the bare window's", "", relative: true));
            AddColumn(Figure("Anon (MB)", 4, "the anonymous part of it: managed and native heaps", "0"));
        }

        // Each build against the bare window built alike.
        private static FileFigure Figure(string name, int index, string legend, string format, bool relative = false, int? paired = null) =>
            new(Figures, "Published" + name, name, index, legend, index * 2 + (relative ? 1 : 0), format,
                relative ? c => c.StartsWith("Earlier", StringComparison.Ordinal) ? nameof(EarlierBareWindow) : nameof(BareWindow) : null, paired);
    }
}
