using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Velmora.Benchmarks.Desktop;

/// <summary>
/// Process start to the first frame on screen: the game's window (a first start: the language choice)
/// against a bare Raylib-cs window with the same window flags. Both are the build a player installs,
/// published with the game's publish profile for this system (one self-contained file, compiled ahead
/// of time), and started the same way. Needs a display (run under xvfb-run -a).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class StartupBenchmark
{
    private string game = "";
    private string bare = "";
    private string dataFolder = "";
    private Process? started;

    [GlobalSetup]
    public void Setup()
    {
        game = DesktopBuilds.InstalledGame();
        bare = DesktopBuilds.InstalledBareWindow();
        dataFolder = Directory.CreateTempSubdirectory("velmora-startup").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>
    /// The process is stopped here, off the clock, and waited for, so the next start does not share the
    /// machine with its end: the clock stops at the first frame, not once a process of many threads has
    /// been looked up, killed and torn down.
    /// </summary>
    [IterationCleanup]
    public void StopProcess()
    {
        if (started is null)
            return;
        if (!started.HasExited)
            started.Kill(entireProcessTree: true);
        started.WaitForExit();
        started.Dispose();
        started = null;
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibWindow() => RunUntilFirstFrame(bare, "");

    [Benchmark]
    public void GameWindow() => RunUntilFirstFrame(game, "");

    private void RunUntilFirstFrame(string executable, string arguments)
    {
        var info = new ProcessStartInfo(executable, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Every start is a first start, with nothing kept from the one before.
        var run = Path.Combine(dataFolder, Guid.NewGuid().ToString("N"));
        info.Environment["VELMORA_CONFIG_DIR"] = Path.Combine(run, "config");
        info.Environment["VELMORA_DATA_DIR"] = Path.Combine(run, "data");
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + executable);
        started = process;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (line.Contains("first frame shown", StringComparison.Ordinal))
                break;
        }
        if (line is null)
        {
            process.WaitForExit();
            lock (errors)
                throw new InvalidOperationException($"{executable} ended with {process.ExitCode} before drawing a frame (no display?)\n{errors}");
        }
    }
}
