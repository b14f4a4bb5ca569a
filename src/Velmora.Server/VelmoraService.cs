using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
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
public static class VelmoraService
{
    public const int MaxBodyBytes = 16 * 1024;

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
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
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
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First();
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

    /// <summary>Adds the service's parts to a builder and maps the twelve endpoints.</summary>
    public static WebApplication Build(WebApplicationBuilder builder, ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        // A wrong setting stops the start with every fault named, not a player's request later.
        if (options.Problems() is { Count: > 0 } problems)
            throw new InvalidOperationException("The service's settings are wrong:\n  " + string.Join("\n  ", problems));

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
        services.AddSingleton(provider => new GameMetrics(provider.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(),
            options.Clock, () => provider.GetRequiredService<Database>().Read(EconomyStore.PendingTotal)));
        services.AddSingleton<AccountService>();
        services.AddSingleton<GameService>();
        services.AddSingleton<RankingService>();
        services.AddSingleton<NoticeService>();
        services.AddSingleton<EconomyService>();
        services.AddSingleton<Mailer>();
        services.AddSingleton<RecoveryService>();
        services.AddSingleton<SupportService>();
        services.AddHostedService<PeriodCloser>();
        services.AddHostedService<OutboxPruner>();
        if (options.Console.Enabled)
            services.AddSingleton<OperatorConsole.ConsoleHost>().AddHostedService(p => p.GetRequiredService<OperatorConsole.ConsoleHost>());

        var app = builder.Build();
        // Open and migrate the database now, so a bad path or schema fails the start, not a player's request.
        var database = app.Services.GetRequiredService<Database>();
        database.WriteAsync(AccountStore.FillMissingSkeletons).GetAwaiter().GetResult();
        database.SessionsChanged += app.Services.GetRequiredService<AccountService>().ForgetHere;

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
}
