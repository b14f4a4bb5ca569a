using BenchmarkDotNet.Attributes;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Scenes;
using Velmora.Desktop.Platform;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Benchmarks.Client;

/// <summary>
/// Frames of the game screen in the headless host: every fixed text bound through its phrase label,
/// the suit motifs drifting, the ring turning, the review countdown writing the real settings store.
/// One benchmark runs whole card turns (per-frame figures); the other, frames with nothing changing,
/// where the goal is no allocation at all.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    /// <summary>Frames that cover one card turn (slide about 27, flip 41) at 60 frames a second.</summary>
    private const int FramesPerTurn = 75;

    private string folder = "";
    private JsonSettingsStore settings = null!;
    private FakeWebClient web = null!;
    private FakeAudio audio = null!;
    private HeadlessHost host = null!;
    private GestionGame game = null!;

    /// <summary>The table in the landscape arrangement (a 1920 × 1080 window), with its side panels, or the portrait one.</summary>
    [Params(false, true)]
    public bool Landscape { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("velmora-bench").FullName;
        settings = new JsonSettingsStore(folder, new ListLog());
        web = new FakeWebClient();
        audio = new FakeAudio();
        var platform = new Platform
        {
            Settings = settings,
            Credentials = new FakeCredentialStore(),
            Web = web,
            Audio = audio,
            Advertising = new FakeAdvertising(),
            Application = new FakeApplication(),
            Random = new SystemRandom(7),
            Clock = new FakeClock(),
            Log = new ListLog(),
            Configuration = new Dictionary<string, string> { ["ServiceBaseAddress"] = "https://velmora.test/" },
        };
        var definition = new VelmoraScene();
        host = new HeadlessHost(platform, definition);
        if (Landscape)
            host.Scene.SurfaceSize = DesignSurface.For(1920, 1080);
        host.RunFrame();
        game = definition.Game!;
        string[] record = ["42", "bench", "", "250", "0", "-1", "", "0", "9", "0", "0", "0", "60", "marker"];
        var info = GameManager.Instance!.infoUser;
        for (var i = 0; i < record.Length; i++)
            info[i] = record[i];
        // A start shows the language choice; the table is the screen measured.
        GameManager.Instance!.afficherMenu(Menu.Main, true);
        game.mettreBoutonPlusMoins();
        // Warm the pools and caches: a few turns, then quiet frames.
        for (var i = 0; i < 3; i++)
            CardTurn();
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Host.Shutdown();
        settings.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A card turn from the deal to the end of the flip; figures are per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerTurn)]
    public void CardTurn()
    {
        web.Requests.Clear();
        audio.Played.Clear();
        game.choixUser = -1;
        game.valider();
        host.RunFrames(FramesPerTurn);
    }

    /// <summary>A frame of the game screen with no card moving.</summary>
    [Benchmark(Baseline = true)]
    public void SteadyFrame() => host.RunFrame();
}
