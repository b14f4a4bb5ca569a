using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Velmora.Client.Core;
using Velmora.Desktop.Platform;
using Velmora.Engine;
using Velmora.Server;
using Velmora.Server.Settings;

namespace Velmora.Desktop.Embedded;

/// <summary>
/// The web service run inside the desktop process when no address is configured, so the game plays on a
/// fresh machine with nothing else installed. The port is bound and announced at once; the service
/// comes up on a worker thread (the desktop lets it wait for the first frame, which it would only slow
/// down), and requests posted before it is up wait for it (see <see cref="Gate"/>) instead of failing the
/// player's first login.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable, IDisposable
{
    /// <summary>The configuration key the client reads its address from.</summary>
    public const string AddressKey = ConfigurationKeys.ServiceBaseAddress;

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly ILog log;
    private readonly Task<IAsyncDisposable?> running;
    private readonly TaskCompletionSource<string?> address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource abandoned = new();
    private int stopped;

    private EmbeddedService(IReadOnlyDictionary<string, string> configuration, Socket listener, ILog log, Task? startAfter)
    {
        this.log = log;
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        AnnouncedAddress = $"http://127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}/";
        running = startAfter is null ? Task.Run(() => StartAsync(configuration, listener)) : StartAfterAsync(startAfter, configuration, listener);
    }

    /// <summary>The address given to the client before the service is up.</summary>
    public string AnnouncedAddress { get; }

    /// <summary>The address the service listens on once up (normally the announced one), or null when it could not start.</summary>
    public Task<string?> Address => address.Task;

    /// <summary>
    /// Starts the embedded service unless <c>ServiceBaseAddress</c> is configured, and points the configuration
    /// at it. Returns immediately; null when an address is configured (nothing is started). With
    /// <paramref name="startAfter"/> the service comes up once that task ends; disposed before, it never does.
    /// </summary>
    public static EmbeddedService? StartIfNotConfigured(IDictionary<string, string> configuration, ILog log, Task? startAfter = null)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(log);
        if (configuration.TryGetValue(AddressKey, out var configured) && !string.IsNullOrWhiteSpace(configured))
            return null;
        var service = new EmbeddedService(new Dictionary<string, string>(configuration), LoopbackListener(), log, startAfter);
        configuration[AddressKey] = service.AnnouncedAddress;
        return service;
    }

    /// <summary>
    /// Wraps the platform's web client so that requests posted while the service starts are sent once it is up
    /// (or completed with the empty text if it cannot start). With no embedded service, the client unchanged.
    /// </summary>
    public static IWebClient Gate(EmbeddedService? service, IWebClient inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        return service is null ? inner : new StartupGate(service.AnnouncedAddress, service.Address, inner);
    }

    /// <summary>The service's settings: the same <c>Velmora</c> section as the desktop's (data folder, games per day, …).</summary>
    internal static ServiceOptions ReadOptions(IReadOnlyDictionary<string, string> configuration) =>
        new ConfigurationBuilder()
            .AddInMemoryCollection(configuration.Select(kv => new KeyValuePair<string, string?>(kv.Key, kv.Value)))
            .Build()
            .Get<ServiceOptions>() ?? new ServiceOptions();

    private async Task<IAsyncDisposable?> StartAfterAsync(Task startAfter, IReadOnlyDictionary<string, string> configuration, Socket listener)
    {
        await Task.WhenAny(startAfter, Task.Delay(Timeout.Infinite, abandoned.Token)).ConfigureAwait(false);
        // Once due, it starts even when stopped at the same moment: a game that drew its first frame
        // always brought its service up (the log says so), and the stop waits for it.
        if (!startAfter.IsCompletedSuccessfully)
        {
            // Stopped before it was due to start: requests still held get the empty answer.
            listener.Dispose();
            address.TrySetResult(null);
            return null;
        }
        return await Task.Run(() => StartAsync(configuration, listener)).ConfigureAwait(false);
    }

    private async Task<IAsyncDisposable?> StartAsync(IReadOnlyDictionary<string, string> configuration, Socket listener)
    {
        var started = DateTime.UtcNow;
        try
        {
            var options = ReadOptions(configuration);
            // The desktop's own data folder, unless the configuration names another.
            if (string.IsNullOrWhiteSpace(options.DataDirectory))
                options.DataDirectory = DesktopPaths.DataFolder();
            var service = await EmbeddedHost.StartOnSocketAsync(options, listener, log).ConfigureAwait(false);
            StartTimeline.Mark("embedded service up");
            log.Info($"Embedded web service listening on {AnnouncedAddress} ({(DateTime.UtcNow - started).TotalMilliseconds:0} ms).");
            address.TrySetResult(AnnouncedAddress);
            return service;
        }
        catch (Exception e)
        {
            listener.Dispose();
            log.Error($"Embedded web service could not start: {e.GetType().Name}: {e.Message}");
            address.TrySetResult(null);
            return null;
        }
    }

    /// <summary>
    /// A loopback socket bound to a port the system picks and listening at once: the address is known before
    /// the service is up, and nobody can take the port in between (connections wait in its backlog).
    /// </summary>
    private static Socket LoopbackListener()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Stops the service (waiting for a start still under way) and closes its database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        await abandoned.CancelAsync().ConfigureAwait(false);
        var service = await running.ConfigureAwait(false);
        abandoned.Dispose();
        if (service is null)
            return;
        try
        {
            using var timeout = new CancellationTokenSource(StopTimeout);
            await service.DisposeAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            log.Info("Embedded web service stopped.");
        }
        catch (Exception e)
        {
            log.Error($"Embedded web service did not stop cleanly: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
