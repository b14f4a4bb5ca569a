using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Server;
using Velmora.Server.Settings;

namespace Velmora.Desktop.Embedded;

/// <summary>The service's host on a loopback socket already bound, its log lines sent to the desktop's log.</summary>
internal static class EmbeddedHost
{
    /// <summary>Starts the service on <paramref name="listener"/>, which it then owns (and closes when it stops).</summary>
    public static async Task<IAsyncDisposable> StartOnSocketAsync(ServiceOptions options, Socket listener, ILog log)
    {
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(endpoint));
        // Kestrel takes the socket bound beforehand instead of binding the port again.
        builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => listener);
        Logging(log)(builder.Logging);
        var app = VelmoraService.Build(builder, options);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new StoppingApp(app);
    }

    public static Action<ILoggingBuilder> Logging(ILog log) => logging =>
    {
        logging.ClearProviders();
        // Filters match by category prefix: routine framework lines are dropped, warnings and
        // errors still pass.
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("System", LogLevel.Warning);
        logging.AddProvider(new ForwardingLoggerProvider(log));
    };

    private sealed class StoppingApp(WebApplication app) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // Requests still running have up to five seconds to finish before the graceful stop is
            // cut short.
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
                await app.StopAsync(timeout.Token).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
