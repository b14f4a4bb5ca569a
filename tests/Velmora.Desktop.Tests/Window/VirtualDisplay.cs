using System.Diagnostics;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// One virtual X server for the whole test run, started on first use where no display is set: every window
/// test then talks to the same server. It never resets (a server that resets when its last client leaves
/// refuses connections meanwhile), and the server picks its own free display number (no race with other runs
/// for a number, as with xvfb-run -a).
/// </summary>
internal static class VirtualDisplay
{
    private static readonly Lazy<string?> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? server;

    /// <summary>Whether Xvfb is installed, so that a display can be had.</summary>
    public static bool Available => Program is not null;

    /// <summary>The display's name (":12"), or null when Xvfb is missing or did not start.</summary>
    public static string? Name => Started.Value;

    /// <summary>Why the server did not start, for the failing test's message.</summary>
    public static string Failure { get; private set; } = "";

    private static readonly string? Program = FindXvfb();

    private static string? Start()
    {
        if (Program is null)
            return null;
        // -displayfd 1: the server chooses a free number and writes it on its standard output once it accepts clients.
        var process = GuardedProcess.Start(Program, ["-displayfd", "1", "-noreset", "-nolisten", "tcp", "-screen", "0", "1280x1024x24"]);
        var errors = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Failure = $"Xvfb did not start: {errors.Result}";
            process.Dispose();
            return null;
        }
        server = process;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return ":" + line.Result.Trim();
    }

    private static void Stop()
    {
        try
        {
            server?.StandardInput.Close();
            server?.WaitForExit(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Already gone.
        }
    }

    private static string? FindXvfb() => OperatingSystem.IsLinux() ? GuardedProcess.Find("Xvfb") : null;
}
