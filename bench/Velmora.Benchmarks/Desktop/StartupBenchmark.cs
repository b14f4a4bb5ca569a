using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Velmora.Benchmarks.Desktop;

/// <summary>
/// Process start to the first frame on screen: the game's window against a bare Raylib-cs window,
/// both built in Release and started the same way. Needs a display (run under xvfb-run -a).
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
        var root = RepositoryRoot();
        game = Build(root, "src/Velmora.Desktop/Velmora.Desktop.csproj", "Velmora.Desktop.dll");
        bare = Build(root, "bench/Velmora.BareWindow/Velmora.BareWindow.csproj", "Velmora.BareWindow.dll");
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
        info.Environment["VELMORA_CONFIG_DIR"] = dataFolder;
        info.Environment["VELMORA_DATA_DIR"] = dataFolder;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (line.Contains("first frame shown", StringComparison.Ordinal))
                break;
        }
        if (line is null)
            throw new InvalidOperationException(dll + " ended before drawing a frame (no display?)");
        // The first frame is what is measured: stop the process without waiting for it to go.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
    }

    private static string Build(string root, string project, string dll)
    {
        var info = new ProcessStartInfo("dotnet", $"build -c Release \"{Path.Combine(root, project)}\" -nologo -v q")
        {
            UseShellExecute = false,
        };
        using var build = Process.Start(info)!;
        build.WaitForExit();
        if (build.ExitCode != 0)
            throw new InvalidOperationException("build failed: " + project);
        return Path.Combine(root, Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", dll);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
                return dir.FullName;
        }
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("run the benchmarks from inside the repository");
    }
}
