using System.Globalization;
using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>A platform made of fakes, with typed access to each for the test to script and inspect.</summary>
public sealed class TestPlatform
{
    public FakeSettingsStore Settings { get; } = new();
    public FakeCredentialStore Credentials { get; } = new();
    public FakeWebClient Web { get; } = new();
    public FakeAudio Audio { get; } = new();
    public FakeAdvertising Advertising { get; } = new();
    public FakeApplication Application { get; } = new();
    public FakeWindowMode Window { get; } = new();
    public FakeRandom Random { get; }
    public FakeClock Clock { get; } = new();
    public ListLog Log { get; } = new();
    public Platform Platform { get; }

    /// <summary>What the desktop's own motion setting says (GNOME's animation switch off: true).</summary>
    public bool SystemReducesMotion { get; set; }

    public TestPlatform(int seed = 1, CultureInfo? culture = null, IReadOnlyDictionary<string, string>? configuration = null)
    {
        Random = new FakeRandom(seed);
        Platform = new Platform
        {
            Settings = Settings,
            Credentials = Credentials,
            Web = Web,
            Audio = Audio,
            Advertising = Advertising,
            Application = Application,
            Window = Window,
            Random = Random,
            Clock = Clock,
            Log = Log,
            NumberCulture = culture ?? CultureInfo.GetCultureInfo("en-US"),
            Configuration = configuration ?? new Dictionary<string, string>(),
            SystemReducesMotion = () => SystemReducesMotion,
        };
    }

    /// <summary>This platform's fakes around another web client (a real one, for end-to-end tests).</summary>
    public Platform With(IWebClient web, IReadOnlyDictionary<string, string>? configuration = null) =>
        Platform with { Web = web, Configuration = configuration ?? Platform.Configuration };

    /// <summary>A headless host on this platform, wired so reload requests reach it.</summary>
    public HeadlessHost Host(SceneDefinition definition, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(Platform, definition, frameTime);
        Application.Host = host.Host;
        return host;
    }
}
