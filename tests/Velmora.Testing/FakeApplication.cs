/*
 * Records what the engine asks of the application, so tests can check reloads, quits and opened
 * addresses without any of them taking real effect outside the test.
 */
using Velmora.Engine;

namespace Velmora.Testing;

public sealed class FakeApplication : IApplication
{
    public SceneHost? Host { get; set; }
    public int Reloads { get; private set; }
    public int Quits { get; private set; }
    public List<string> OpenedUrls { get; } = [];
    public bool NetworkReachable { get; set; } = true;
    public bool IsDevelopmentEnvironment { get; set; }

    public void ReloadScene()
    {
        Reloads++;
        // Without a Host the reload is only counted.
        Host?.RequestReload();
    }

    public void Quit() => Quits++;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
