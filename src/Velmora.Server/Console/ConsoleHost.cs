using System.Security.Claims;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Observability;
using Velmora.Server.Rankings;
using Velmora.Server.Storage;
using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server.OperatorConsole;

/// <summary>
/// The operator's console: a web application of its own, on its own addresses (<see cref="ConsoleOptions.Urls"/>),
/// started and stopped with the service and sharing its database and services. Nothing of it is mapped on the
/// players' address, so a balancer in front of that address can never expose it.
/// </summary>
internal sealed partial class ConsoleHost(IServiceProvider service, ServiceOptions options) : IHostedService, IAsyncDisposable
{
    public const string Scheme = "VelmoraConsole";
    public const string CookieName = "velmora-console";
    public const string StampClaim = "velmora:stamp";

    private WebApplication? app;

    /// <summary>The addresses the console listens on, once started.</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var console = options.Console;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(ConsoleHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(service.GetRequiredService<ILoggerFactory>());
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls([.. console.Addresses]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            if (!string.IsNullOrWhiteSpace(console.CertificatePath))
            {
                var certificate = X509CertificateLoader.LoadPkcs12FromFile(console.CertificatePath, console.CertificatePassword);
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }
        });

        var services = builder.Services;
        // The service's own parts, not copies: one database (SQLite has one writer), one session cache, one notice.
        services.AddSingleton(options);
        foreach (var shared in new[] { typeof(Database), typeof(GameCalendar), typeof(Passwords), typeof(Limits), typeof(AccountService),
                     typeof(NoticeService), typeof(RankingService), typeof(RankFeed), typeof(GameMetrics) })
            services.AddSingleton(shared, service.GetRequiredService(shared));
        services.AddSingleton<ConsoleDesk>();
        services.AddSingleton<ConsoleFigures>();
        // Keys in memory: a restart signs every operator out, and no key is left on the disk.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddAuthentication(Scheme).AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = CookieName;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = console.SessionLifetime;
            cookie.TimeProvider = options.Clock;
            cookie.SlidingExpiration = false;
            cookie.LoginPath = "/login";
            cookie.LogoutPath = "/logout";
            cookie.AccessDeniedPath = "/login";
            cookie.ReturnUrlParameter = "back";
            // An operator taken off the list, or given a new password, is signed out at the next page.
            cookie.Events.OnValidatePrincipal = context =>
            {
                var name = context.Principal?.Identity?.Name;
                if (name is null || !console.Operators.TryGetValue(name, out var hash)
                    || context.Principal!.FindFirstValue(StampClaim) != Stamp(hash))
                {
                    context.RejectPrincipal();
                    return context.HttpContext.SignOutAsync(Scheme);
                }
                return Task.CompletedTask;
            };
        });
        services.AddAuthorization();
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = CookieName + "-form";
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            antiforgery.FormFieldName = "__form";
        });
        services.Configure<Microsoft.AspNetCore.Mvc.CookieTempDataProviderOptions>(said =>
        {
            said.Cookie.Name = CookieName + "-said";
            said.Cookie.SameSite = SameSiteMode.Strict;
            said.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        services.AddRazorPages(pages =>
        {
            pages.RootDirectory = "/Console/Pages";
            pages.Conventions.AuthorizeFolder("/");
            pages.Conventions.AllowAnonymousToPage("/Login");
        });

        // The framework's warm-up of a key ring on the disk, unused with keys in memory: it would write one there.
        foreach (var warmUp in services.Where(d => d.ServiceType == typeof(IHostedService)
                     && d.ImplementationType?.FullName == "Microsoft.AspNetCore.DataProtection.Internal.DataProtectionHostedService").ToList())
            services.Remove(warmUp);
        app = builder.Build();
        app.Use(async (context, next) =>
        {
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            headers.XFrameOptions = "DENY";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-store";
            await next(context);
        });
        app.UseStatusCodePagesWithReExecute("/problem", "?code={0}");
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapGet("/console.css", () => Results.Text(ConsoleStyle.Sheet, "text/css; charset=utf-8")).AllowAnonymous();
        app.MapRazorPages();
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        Addresses = (app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
            .Select(a => new Uri(a.TrimEnd('/') + "/")).ToList();
        var listening = string.Join(", ", Addresses);
        var log = service.GetRequiredService<ILogger<ConsoleHost>>();
        LogListening(log, listening);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (app is not null)
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
            await app.DisposeAsync().ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator's console listening on {Addresses}")]
    private static partial void LogListening(ILogger log, string addresses);

    /// <summary>A short fingerprint of an operator's hash, kept in the cookie: a new password ends older logins.</summary>
    public static string Stamp(string hash) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(hash)))[..16];

    /// <summary>The cookie's identity for an operator who just proved the password.</summary>
    public static ClaimsPrincipal Principal(string name, string hash) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, name), new Claim(StampClaim, Stamp(hash))], Scheme));
}
