using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Client.Core;
using Velmora.Client.Scenes;
using Velmora.Desktop;
using Velmora.Desktop.Ads;
using Velmora.Desktop.Art;
using Velmora.Desktop.Platform;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Benchmarks.Desktop;

/// <summary>
/// Whole frames of the game table (a card dealt, the buttons shown) in a real window, as the desktop
/// runs them: the game's frame, then the house advert drawn with its countdown and progress bar
/// moving (the table under it is not drawn while the advert covers the window). The table alone is
/// the baseline. The goal is no allocation per
/// steady frame with the advert shown. Needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
public class AdvertFrameBenchmark
{
    private const float Frame = 1f / 60f;

    /// <summary>Frames per iteration: fewer than a whole advert lasts, so every frame measured shows it.</summary>
    private const int FramesPerIteration = 600;

    private string folder = "";
    private JsonSettingsStore settings = null!;
    private HeadlessHost host = null!;
    private FontLibrary fonts = null!;
    private PictureLibrary pictures = null!;
    private SceneRenderer renderer = null!;
    private HouseAdvertising adverts = null!;
    private AdvertOverlay overlay = null!;
    private Action<Scene> render = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "advert benchmark");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window: run under xvfb-run -a");
        var log = new ListLog();
        fonts = FontLibrary.Load(null, log);
        fonts.BuildMipmaps();
        pictures = ArtGenerator.GenerateAll(fonts, log);
        renderer = new SceneRenderer(pictures, fonts, DesktopHost.DesignWidth, DesktopHost.DesignHeight) { PixelsPerUnit = 0.5f };

        folder = Directory.CreateTempSubdirectory("velmora-bench").FullName;
        settings = new JsonSettingsStore(folder, log);
        adverts = new HouseAdvertising(log, AdvertisingProvider.LongestSeconds);
        adverts.Initialize("1234567", testMode: false);
        var platform = new Platform
        {
            Settings = settings,
            Credentials = new FakeCredentialStore(),
            Web = new FakeWebClient(),
            Audio = new FakeAudio(),
            Advertising = adverts,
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
        definition.Game!.mettreBoutonPlusMoins();
        definition.Game.valider();
        overlay = AdvertOverlay.Create(platform, pictures, fonts, paintPending: null)!;
        render = RenderStep;
        host.RunFrames(120);
        // Warm the text layouts and both renderers' maps.
        ShowAdvert();
        for (var i = 0; i < 120; i++)
            TableWithAdvert();
        EndAdvert();
        for (var i = 0; i < 10; i++)
            Table();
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

    /// <summary>A rewarded advert from its first second; its texts are made here, once per advert.</summary>
    [IterationSetup(Target = nameof(TableWithAdvert))]
    public void ShowAdvert()
    {
        EndAdvert();
        adverts.Show("Lancer_Partie");
        overlay.Draw(new Vector2(float.NaN), 0.5f);
    }

    [IterationSetup(Target = nameof(Table))]
    public void EndAdvert()
    {
        adverts.Dismiss();
        // The placement loads again before it is shown next.
        adverts.Pump(HouseAdvertising.LoadSeconds + Frame);
    }

    [Benchmark(Baseline = true)]
    [InvocationCount(FramesPerIteration)]
    public void Table() => WholeFrame();

    [Benchmark]
    [InvocationCount(FramesPerIteration)]
    public void TableWithAdvert() => WholeFrame();

    /// <summary>The window's render step: the table, or the advert that covers it.</summary>
    private void RenderStep(Scene scene)
    {
        if (overlay.IsShowing)
            renderer.ReleasePointer();
        else
            renderer.Draw(scene);
        overlay.Draw(new Vector2(float.NaN), 0.5f);
    }

    private void WholeFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, 0.5f));
        overlay.BeforeFrame(Frame);
        host.Host.RunFrame(Frame, render);
        Raylib.EndMode2D();
        Raylib.EndDrawing();
    }
}
