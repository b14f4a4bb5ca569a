using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Economy;
using Velmora.Server.Game;
using Velmora.Server.Http;
using Velmora.Server.Observability;
using Velmora.Server.Rankings;
using Velmora.Server.Recovery;
using Velmora.Server.Storage;
using Velmora.Server.Support;
using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server;

/// <summary>Builds the web service, standalone (Program) or in-process (the desktop's embedded default, tests).</summary>
public static partial class VelmoraService
{
    /// <summary>
    /// 16,384 bytes. The same figure caps the raw body and the form's values and multipart
    /// sections, so no form limit allows more than the body limit lets through.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;

    public const string MetricsPath = "/metrics";

    // The framework's HTTP server and runtime meters, Npgsql's, and the game's own.
    private static readonly string[] Meters =
    [
        GameMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Routing",
        "Microsoft.AspNetCore.Diagnostics", "Microsoft.AspNetCore.RateLimiting", "System.Runtime", "System.Net.Http", "Npgsql",
    ];

    private static void AddMetrics(IServiceCollection services) =>
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("velmora-server", serviceVersion: AppVersion.Text))
            .WithMetrics(metrics => metrics
            .AddMeter(Meters)
            // Every scrape reads the counters as they are, not a copy up to a few hundred milliseconds old.
            .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));

    /// <summary>Starts the service on 127.0.0.1 with a free port; dispose the result to stop it.</summary>
    public static Task<RunningService> StartAsync(ServiceOptions options, CancellationToken cancel = default) =>
        StartAsync(options, logging: null, cancel);

    /// <summary>As <see cref="StartAsync(ServiceOptions, CancellationToken)"/>, with the host's logging set up by the caller.</summary>
    public static async Task<RunningService> StartAsync(
        ServiceOptions options, Action<ILoggingBuilder>? logging, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Settings come from the options; a settings file beside the program is read once, not watched.
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        var app = Build(builder, options);
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var metricsPorts = options.Metrics.ListenerPorts();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First(a => !metricsPorts.Contains(new Uri(a).Port));
        return new RunningService(app, new Uri(address.TrimEnd('/') + "/"));
    }

    // Only the listed proxies are believed, each hop back from the connection until one that is not listed.
    private static ForwardedHeadersOptions ForwardedFrom(IEnumerable<string> proxies)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = null,
        };
        // The options start out trusting loopback; with both lists cleared, even a local proxy is
        // believed only if it is listed.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            if (IPAddress.TryParse(proxy, out var address))
                forwarded.KnownProxies.Add(address);
            else
                forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
        }
        return forwarded;
    }

    /// <summary>
    /// The standalone service's builder. Its content root is the program's own folder, not the working directory,
    /// which may hold anything (a data folder written at every change, say); settings files are read once, not
    /// watched. Request logs and the rest of the framework's chatter stay at warnings unless the usual logging keys
    /// say otherwise (<c>Logging:LogLevel:Microsoft.AspNetCore=Information</c>).
    /// </summary>
    public static WebApplicationBuilder CreateBuilder(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [.. args, "--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Below every other source, so that any of them overrides it.
        builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                // A start that fails is told in one line by the program; a background task that stops the host
                // is still logged, at Critical.
                ["Logging:LogLevel:Microsoft.Extensions.Hosting.Internal.Host"] = "Critical",
            },
        });
        return builder;
    }

    /// <summary>Adds the service's parts to a builder and maps the twelve endpoints.</summary>
    /// <exception cref="StartFailure">A setting is wrong, or the database cannot be opened.</exception>
    public static WebApplication Build(WebApplicationBuilder builder, ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        // A wrong setting stops the start with every fault named, not a player's request later.
        if (options.Problems() is { Count: > 0 } problems)
            throw new StartFailure(problems);
        var metricsPorts = options.Metrics.ListenerPorts();
        if (metricsPorts.Count > 0)
        {
            var players = builder.Configuration[WebHostDefaults.ServerUrlsKey] is { Length: > 0 } urls ? urls : "http://localhost:5000";
            var playerUrls = players.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The port tells a metrics request from a player's: one port for both would refuse every player.
            if (new MetricsOptions { Urls = players }.ListenerPorts().Intersect(metricsPorts).ToList() is [var shared, ..])
                throw new StartFailure([$"Velmora:Metrics:Urls: port {shared} is the players' own; give the metrics another."]);
            builder.WebHost.UseUrls([.. playerUrls, .. options.Metrics.ListenerUrls()]);
        }
        if (ServiceFeatures.Metrics && options.Metrics.Enabled)
            AddMetrics(builder.Services);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 256;
            form.ValueLengthLimit = MaxBodyBytes;
            form.MultipartBodyLengthLimit = MaxBodyBytes;
            form.MultipartHeadersLengthLimit = MaxBodyBytes;
        });

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(new GameCalendar(options.Clock, GameCalendar.FindZone(options.TimeZone)));
        services.AddSingleton(_ => Database.Open(options));
        services.AddSingleton(_ => new Passwords(options.PasswordIterations, options.Limits.PasswordHashers, options.Limits.PasswordQueue));
        services.AddSingleton(provider => new Limits(options.Limits, provider.GetRequiredService<Database>()));
        services.AddSingleton(provider => new GameMetrics(options.Clock,
            cancel => provider.GetRequiredService<Database>().ReadAsync(EconomyStore.PendingTotalAsync, cancel)));
        services.AddSingleton<AccountService>();
        services.AddSingleton<GameService>();
        services.AddSingleton<RankingService>();
        services.AddSingleton<NoticeService>();
        services.AddSingleton<EconomyService>();
        services.AddSingleton<Mailer>();
        services.AddSingleton<RecoveryService>();
        services.AddSingleton<SupportService>();
        services.AddHostedService<PeriodCloser>();
        services.AddSingleton<RankFeed>().AddHostedService(p => p.GetRequiredService<RankFeed>());
        services.AddHostedService<OutboxPruner>();
        if (ServiceFeatures.OperatorConsole && options.Console.Enabled)
            services.AddSingleton<OperatorConsole.ConsoleHost>().AddHostedService(p => p.GetRequiredService<OperatorConsole.ConsoleHost>());

        var app = builder.Build();
        // Open and migrate the database now, so a bad path, a wrong password or a server that does not answer fails
        // the start, not a player's request.
        var described = Database.Describe(options);
        try
        {
            var database = app.Services.GetRequiredService<Database>();
            database.WriteAsync(AccountStore.FillMissingSkeletons).GetAwaiter().GetResult();
            database.SessionsChanged += app.Services.GetRequiredService<AccountService>().ForgetHere;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException
                                      or TimeoutException or System.Net.Sockets.SocketException)
        {
            (app as IDisposable).Dispose();
            throw new StartFailure($"The database ({described}) cannot be opened: {e.Message}", e);
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server");
        LogStarting(log, AppVersion.Text, described);
        if (!Confusables.Available)
            LogNoConfusables(log);

        if (metricsPorts.Count > 0)
        {
            // A listener of the metrics' own answers them and nothing else; the players' listener does not answer them.
            app.Use((context, next) =>
            {
                var onMetricsListener = metricsPorts.Contains(context.Connection.LocalPort);
                if (onMetricsListener == (context.Request.Path == MetricsPath && options.Metrics.Enabled))
                    return next(context);
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }
        if (ServiceFeatures.Metrics && options.Metrics.Enabled)
        {
            var metrics = app.Services.GetRequiredService<GameMetrics>();
            app.Use(async (context, next) =>
            {
                if (context.Request.Path == MetricsPath)
                    await metrics.ReadPendingAsync(context.RequestAborted);
                await next(context);
            });
            app.UseOpenTelemetryPrometheusScrapingEndpoint(context => context.Request.Path == MetricsPath);
        }

        if (options.KnownProxies.Count > 0)
            app.UseForwardedHeaders(ForwardedFrom(options.KnownProxies));
        app.UseMiddleware<FaultBarrier>();
        app.MapHealth();
        app.MapConnexionUser();
        app.MapGestionUserOnline();
        app.MapInscription();
        app.MapMdpOublier();
        app.MapSupport();
        app.MapVirement();
        app.MapAcheter();
        app.MapGestionGagnant();
        app.MapClassementGagnant();
        app.MapMinuit();
        app.MapPageClassement();
        app.MapServeur();
        return app;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Velmora service {Version} on {Database}")]
    private static partial void LogStarting(ILogger log, string version, string database);

    [LoggerMessage(Level = LogLevel.Warning, Message = "ICU's spoof checker was not found (no libicu on this system): "
        + "new pseudos are told apart by their compatibility and case folds only, so some look-alikes of taken pseudos are accepted")]
    private static partial void LogNoConfusables(ILogger log);
}
