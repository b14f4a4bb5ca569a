using Velmora.Client.Core;
using Velmora.Desktop.Embedded;
using Velmora.Desktop.Platform;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>The real platform services of the desktop, bound to the window's host.</summary>
internal sealed class DesktopPlatform : IDisposable
{
    private readonly JsonSettingsStore settings;
    private readonly DesktopApplication application;

    private DesktopPlatform(JsonSettingsStore settings, DesktopApplication application, Engine.Platform platform)
    {
        this.settings = settings;
        this.application = application;
        Platform = platform;
    }

    public Engine.Platform Platform { get; }

    public static DesktopPlatform Create(
        DesktopHost host, ILog log, IAdvertising advertising, IReadOnlyDictionary<string, string> configuration, EmbeddedService? embedded)
    {
        var settings = new JsonSettingsStore(DesktopPaths.ConfigFolder(), log);
        // The game's first request checks the service's address, the process's first URI: the parser's
        // one-time set-up (milliseconds) is done here, on this worker, instead of in the first frame.
        _ = Uri.TryCreate(configuration.GetValueOrDefault(ConfigurationKeys.ServiceBaseAddress), UriKind.Absolute, out _);
        // The embedded service is on this machine: the game plays whatever the network does.
        var application = embedded is null
            ? new DesktopApplication(host.RequestReload, host.RequestQuit, log)
            : new DesktopApplication(host.RequestReload, host.RequestQuit, log, probe: static () => true);
        var platform = new Engine.Platform
        {
            Settings = settings,
            Credentials = CredentialStores.Create(DesktopPaths.DataFolder(), log),
            Web = EmbeddedService.Gate(embedded, new HttpWebClient(log)),
            Audio = host.Audio,
            Advertising = advertising,
            Application = application,
            Window = host,
            Random = new SystemRandom(),
            Clock = new SystemClock(),
            Log = log,
            NumberCulture = DeviceCulture.Resolve(configuration.GetValueOrDefault(ConfigurationKeys.Culture), log),
            Configuration = configuration,
            SystemReducesMotion = SystemMotion.Watch(log),
        };
        return new DesktopPlatform(settings, application, platform);
    }

    public void Dispose()
    {
        application.Dispose();
        settings.Dispose();
    }
}
