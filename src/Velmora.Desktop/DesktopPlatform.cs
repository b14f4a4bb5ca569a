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

    public static DesktopPlatform Create(DesktopHost host, ILog log, IAdvertising advertising)
    {
        var settings = new JsonSettingsStore(DesktopPaths.ConfigFolder(), log);
        var application = new DesktopApplication(host.RequestReload, host.RequestQuit, log);
        var platform = new Engine.Platform
        {
            Settings = settings,
            Credentials = CredentialStores.Create(DesktopPaths.DataFolder(), log),
            Web = new HttpWebClient(log),
            Audio = host.Audio,
            Advertising = advertising,
            Application = application,
            Random = new SystemRandom(),
            Clock = new SystemClock(),
            Log = log,
        };
        return new DesktopPlatform(settings, application, platform);
    }

    public void Dispose()
    {
        application.Dispose();
        settings.Dispose();
    }
}
