using BenchmarkDotNet.Attributes;
using Velmora.Client.Core;
using Velmora.Client.Scenes;
using Velmora.Desktop.Platform;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Benchmarks.Client;

/// <summary>
/// A steady frame of each screen outside the table in the headless host, with the real settings store: the
/// phrase-bound labels, the language choice following its drop-down, the terms' label, the user bar's
/// figures, the settings panel over the table. The goal is no allocation at all.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBenchmark
{
    /// <summary>The screen shown; <see cref="SettingsOverTable"/> stands for the settings panel over the table.</summary>
    [Params(Menu.Language, Menu.Terms, Menu.Login, Menu.Support, SettingsOverTable)]
    public int Screen { get; set; }

    public const int SettingsOverTable = -1;

    private string folder = "";
    private JsonSettingsStore settings = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("velmora-bench").FullName;
        settings = new JsonSettingsStore(folder, new ListLog());
        var platform = new Platform
        {
            Settings = settings,
            Credentials = new FakeCredentialStore(),
            Web = new FakeWebClient(),
            Audio = new FakeAudio(),
            Advertising = new FakeAdvertising(),
            Application = new FakeApplication(),
            Random = new SystemRandom(7),
            Clock = new FakeClock(),
            Log = new ListLog(),
            Configuration = new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = "https://velmora.test/" },
        };
        host = new HeadlessHost(platform, new VelmoraScene());
        host.RunFrame();
        var manager = GameManager.Instance!;
        string[] record = ["42", "bench", "", "250", "0,15", "-1", "", "0", "9", "0", "0", "0", "60", "marker"];
        for (var i = 0; i < record.Length; i++)
            manager.infoUser[i] = record[i];
        if (Screen == SettingsOverTable)
        {
            manager.afficherMenu(Menu.Main, true);
            host.Scene.RootNodes.Single(n => n.Name == "Panneaux").GetChild(0).SetActive(true);
        }
        else
        {
            manager.afficherMenu(Screen, Screen == Menu.Support);
        }
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Host.Shutdown();
        settings.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SteadyFrame() => host.RunFrame();
}
