using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Velmora.Benchmarks.Desktop;

/// <summary>
/// Process start to the first frame on screen: the game's window (a first start: the language choice)
/// against a bare Raylib-cs window with the same window flags, both built in Release and started the
/// same way. Needs a display (run under xvfb-run -a).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class StartupBenchmark
{
    private string game = "";
    private string bare = "";
    private string dataFolder = "";

    [GlobalSetup]
    public void Setup()
    {
        game = DesktopBuilds.Game();
        bare = DesktopBuilds.BareWindow();
        dataFolder = Directory.CreateTempSubdirectory("velmora-startup").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataFolder, recursive: true);

    [Benchmark(Baseline = true)]
    public void BareRaylibWindow() => RunUntilFirstFrame(bare, "");

    [Benchmark]
    public void GameWindow() => RunUntilFirstFrame(game, "");

    private void RunUntilFirstFrame(string dll, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Every start is a first start, with nothing kept from the one before.
        var run = Path.Combine(dataFolder, Guid.NewGuid().ToString("N"));
        info.Environment["VELMORA_CONFIG_DIR"] = Path.Combine(run, "config");
        info.Environment["VELMORA_DATA_DIR"] = Path.Combine(run, "data");
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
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
                throw new InvalidOperationException($"{dll} ended with {process.ExitCode} before drawing a frame (no display?)\n{errors}");
        }
        // The first frame is what is measured: stop the process without waiting for it to go.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
    }
}
