using Velmora.Client.Development;
using Velmora.Client.Scenes;
using Velmora.Desktop.Ads;
using Velmora.Desktop.Embedded;
using Velmora.Desktop.Platform;
using Velmora.Desktop.Windowing;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Desktop;

/// <summary>
/// The game's start: the switches, then the window, the configuration, the embedded service and the
/// platform services, most of them at once, then the scene until the player (or a signal) quits.
/// </summary>
internal static class DesktopProgram
{
    public const int BadSwitch = 2;

    public static int Run(string[] args)
    {
        StartTimeline.Mark("main");
        WindowsConsole.AttachToParent();
        if (!DesktopOptions.TryParse(args, Environment.GetEnvironmentVariable, out var options, out var error))
        {
            Console.Error.WriteLine("Velmora: " + error);
            return BadSwitch;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(DesktopOptions.HelpText);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"Velmora {AppVersion.Text}");
            return 0;
        }
        if (options.ShowLicenses)
        {
            using var licenses = typeof(DesktopProgram).Assembly.GetManifestResourceStream("THIRD-PARTY-LICENSES.txt")!;
            using var text = new StreamReader(licenses);
            Console.Out.Write(text.ReadToEnd());
            return 0;
        }

        // Before any other thread of ours runs: setenv is not safe beside a concurrent getenv, and threads
        // started before keep the native heap they have.
        SoftwareThreads.Limit();
        StartupLeftovers.LimitHeaps();
        // Whether a window can open at all is asked at once, on a worker, while the folders are checked.
        var display = Task.Run(() => DisplayProbe.Problem(Environment.GetEnvironmentVariable));

        // One game per data folder: a second start asks the first to come forward and leaves its files alone.
        // The folders are checked and the lock taken on a worker while the native libraries are written out
        // (to the user's cache, not the data folder).
        var dataFolder = DesktopPaths.DataFolder();
        var claim = Task.Run(() => ClaimDataFolder(dataFolder));
        IOException? notInstalled = null;
        try
        {
            NativeLibraries.Install();
        }
        catch (IOException e)
        {
            notInstalled = e;
        }
        var (problem, held) = claim.GetAwaiter().GetResult();
        if (problem is not null)
        {
            // Written out meanwhile to a temporary folder of this start's own (a read-only home): removed.
            NativeLibraries.Cleanup();
            Console.Error.WriteLine("Velmora: " + problem);
            return 1;
        }
        using var instance = held;
        if (instance is null)
        {
            NativeLibraries.Cleanup();
            Console.Out.WriteLine(SingleInstance.AskToShow(dataFolder, TimeSpan.FromSeconds(3))
                ? "Velmora is already running: its window is brought to the front."
                : "Velmora is already running.");
            return 0;
        }
        if (notInstalled is not null)
        {
            Console.Error.WriteLine($"Velmora: {notInstalled.Message}; the game cannot start.");
            return 1;
        }

        StartTimeline.Mark("folders, lock, native libraries");
        using var log = new FileLog(dataFolder);
        // An exception that ends the game leaves a report beside the log; the next start names it.
        var crashes = new CrashReport(dataFolder, log, TimeProvider.System);
        crashes.Install();
        var lastCrash = crashes.TakePrevious();
        // The host starts rasterising the font and compiling the frame's code at once, on worker threads.
        using var host = new DesktopHost(options, log) { Crashes = crashes, TitleNote = lastCrash is null ? null : CrashReport.TitleNote, DisplayCheck = display };
        StartTimeline.Mark("log, host");
        // Ctrl+C in the terminal and SIGTERM end the game as the close box does: settings saved. Set up
        // on a worker, off the way to the first frame; a signal before that ends the process as usual.
        var signals = Task.Run(() => QuitSignals.Register(host.RequestQuit, log));
        instance.Listen(host.BringToFront);
        _ = host.FirstFrameShown.ContinueWith(_ => NativeLibraries.PruneOtherBuilds(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        var configuration = Task.Run(() => DesktopConfiguration.Load(args));
        // The platform services are made and the scene is built while the window opens: neither needs
        // it. The embedded service (when no address is configured) comes up after the first frame, so it
        // does not compete with the window for the processor; requests posted before then wait for it.
        EmbeddedService? embedded = null;
        var starting = configuration.ContinueWith(loaded =>
        {
            StartTimeline.Mark("configuration");
            NativeLibraries.InstallDatabase();
            embedded = EmbeddedService.StartIfNotConfigured(loaded.Result, log, host.FirstFrameShown);
            var services = DesktopPlatform.Create(host, log, AdvertisingProvider.Create(loaded.Result, log), loaded.Result, embedded);
            var scene = new VelmoraScene();
            var development = DevAccount.FromArguments(args, log);
            host.HoldScript = development is null ? null : () => development.SigningIn;
            try
            {
                var built = (Services: services, Scene: new SceneHost(services.Platform, development?.Around(scene) ?? scene));
                StartTimeline.Mark("scene built");
                // Compiled ahead of time, the first frame's code still loads its types and binds its calls
                // on first use: done here, on this worker, while the window opens (and no longer once it is).
                if (!Warmup.Needed)
                    Warmup.Start(Warmup.FrameTypes(), () => host.WindowOpened);
                return built;
            }
            catch (Exception e)
            {
                crashes.Write(e, "the scene's build");
                throw;
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            // A failed start (a malformed appsettings.json, say) is logged below and ends the game with 1.
            if (!host.Open(configuration) || !Succeeded(starting))
                return 1;
            var (services, scene) = starting.Result;
            using (services)
                return host.Run(scene);
        }
        finally
        {
            // Whatever happened above, the embedded service is stopped before the process ends.
            try
            {
                starting.Wait(TimeSpan.FromSeconds(10));
            }
            catch (AggregateException ex)
            {
                log.Error("Start-up failed: " + ex.Flatten().InnerExceptions[^1].Message);
            }
            embedded?.Dispose();
            signals.Result.Dispose();
            NativeLibraries.Cleanup();
        }
    }

    /// <summary>
    /// What stops this start from using <paramref name="dataFolder"/> (a folder it cannot write), else the
    /// folder's lock: null when another game holds it.
    /// </summary>
    private static (string? Problem, SingleInstance? Instance) ClaimDataFolder(string dataFolder) =>
        WritableFolders(dataFolder) is { } problem ? (problem, null) : (null, SingleInstance.TryAcquire(dataFolder));

    /// <summary>
    /// Null when the data folder (accounts, games, log) and the configuration folder (settings) can be written;
    /// otherwise what to tell the player, naming the folder. The game would lose what it cannot write there.
    /// </summary>
    internal static string? WritableFolders(string dataFolder)
    {
        foreach (var (folder, holds, variable) in new[]
        {
            (dataFolder, "its accounts, games and log", "VELMORA_DATA_DIR"),
            (DesktopPaths.ConfigFolder(), "its settings", "VELMORA_CONFIG_DIR"),
        })
        {
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the folder {folder} cannot be written ({e.Message}). The game keeps {holds} there and cannot start "
                    + $"without it: make it writable, or give another folder with {variable}.";
            }
        }
        return null;
    }

    private static bool Succeeded(Task task)
    {
        try
        {
            task.Wait();
            return true;
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}
