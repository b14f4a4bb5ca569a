using System.Diagnostics;
using System.Net.NetworkInformation;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Application control for the desktop host. Reload and quit are the host's own; reachability is read from a
/// cache refreshed by the system's change events and, at most every few seconds, on the thread pool.
/// </summary>
public sealed class DesktopApplication : IApplication, IDisposable
{
    public const string DevelopmentVariable = "VELMORA_DEVELOPMENT";
    private static readonly long RefreshTicks = Stopwatch.Frequency * 5;

    private readonly Action reload;
    private readonly Action quit;
    private readonly ILog log;
    private readonly Func<bool> probe;
    private volatile bool reachable;
    private long lastRefresh;
    private int refreshing;

    /// <param name="reload">Asks the host to rebuild the scene at the end of the frame.</param>
    /// <param name="quit">Asks the host to close the window cleanly.</param>
    /// <param name="development">Null reads <see cref="DevelopmentVariable"/> ("1" or "true").</param>
    /// <param name="probe">Reachability check; the system's by default. An embedded local service passes one that is always true.</param>
    public DesktopApplication(Action reload, Action quit, ILog log, bool? development = null, Func<bool>? probe = null)
    {
        this.reload = reload;
        this.quit = quit;
        this.log = log;
        this.probe = probe ?? NetworkInterface.GetIsNetworkAvailable;
        IsDevelopmentEnvironment = development ?? IsTrue(Environment.GetEnvironmentVariable(DevelopmentVariable));
        reachable = SafeProbe();
        lastRefresh = Stopwatch.GetTimestamp();
        if (probe is null)
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
    }

    public bool IsDevelopmentEnvironment { get; }

    public bool NetworkReachable
    {
        get
        {
            var now = Stopwatch.GetTimestamp();
            if (now - Interlocked.Read(ref lastRefresh) >= RefreshTicks && Interlocked.Exchange(ref refreshing, 1) == 0)
            {
                Interlocked.Exchange(ref lastRefresh, now);
                ThreadPool.UnsafeQueueUserWorkItem(static self =>
                {
                    self.reachable = self.SafeProbe();
                    Volatile.Write(ref self.refreshing, 0);
                }, this, preferLocal: false);
            }
            return reachable;
        }
    }

    public void ReloadScene() => reload();

    public void Quit() => quit();

    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            log.Error($"Not opened, not a web address: {url}");
            return;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                // The shell's handler for http(s) is the default browser; the address was checked above.
                start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"Could not open {url}: {e.Message}");
        }
    }

    public void Dispose() => NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;

    /// <summary>Only absolute http and https addresses are handed to the system.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => reachable = e.IsAvailable;

    private bool SafeProbe()
    {
        try
        {
            return probe();
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            return true;
        }
    }

    private static bool IsTrue(string? value) =>
        value is not null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase));
}
