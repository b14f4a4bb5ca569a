using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Scenes;
using Velmora.Desktop;
using Velmora.Desktop.Art;
using Velmora.Desktop.Platform;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Benchmarks.Desktop;

/// <summary>
/// The renderer drawing each screen of the game in a real window, once every picture is painted (the
/// table with a card dealt and the buttons shown): the goal is no allocation per steady frame. Also the
/// walk that tells whether a frame would draw anything new, which every frame of a still screen does
/// instead of drawing. Needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
public class RendererFrameBenchmark
{
    private string folder = "";
    private JsonSettingsStore settings = null!;
    private HeadlessHost host = null!;
    private FontLibrary fonts = null!;
    private PictureLibrary pictures = null!;
    private SceneRenderer renderer = null!;

    [Params(Menu.Login, Menu.Registration, Menu.Main, Menu.Exchange, Menu.Rankings, Menu.Support, Menu.Recovery, Menu.Tutorial, Menu.Terms, Menu.Language)]
    public int Screen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "renderer benchmark");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window: run under xvfb-run -a");
        var log = new ListLog();
        fonts = FontLibrary.Load(null, log);
        fonts.BuildMipmaps();
        pictures = ArtGenerator.GenerateAll(fonts, log);
        renderer = new SceneRenderer(pictures, fonts, DesktopHost.DesignWidth, DesktopHost.DesignHeight) { PixelsPerUnit = 0.5f };

        folder = Directory.CreateTempSubdirectory("velmora-bench").FullName;
        settings = new JsonSettingsStore(folder, log);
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
            Log = log,
            Configuration = new Dictionary<string, string> { ["ServiceBaseAddress"] = "https://velmora.test/" },
        };
        var definition = new VelmoraScene();
        host = new HeadlessHost(platform, definition);
        host.RunFrame();
        string[] record = ["42", "bench", "", "250", "0", "-1", "", "0", "9", "0", "0", "0", "60", "marker"];
        var info = GameManager.Instance!.infoUser;
        for (var i = 0; i < record.Length; i++)
            info[i] = record[i];
        var inGame = Screen is Menu.Main or Menu.Exchange or Menu.Rankings or Menu.Support;
        GameManager.Instance!.afficherMenu(Screen, inGame);
        if (Screen == Menu.Main)
        {
            definition.Game!.mettreBoutonPlusMoins();
            definition.Game.valider();
        }
        host.RunFrames(120);
        // Warm the text layouts and the renderer's own maps.
        for (var i = 0; i < 10; i++)
            SteadyFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Host.Shutdown();
        settings.Dispose();
        pictures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One frame drawn and shown, with nothing in the scene changing.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode2D(new Camera2D(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, 0, 0.5f));
        renderer.Draw(host.Scene);
        Raylib.EndMode2D();
        Raylib.EndDrawing();
    }

    /// <summary>The signature walk alone: what a frame of a still screen costs before it is kept.</summary>
    [Benchmark]
    public bool StillFrameCheck() => renderer.Unchanged(host.Scene);
}
