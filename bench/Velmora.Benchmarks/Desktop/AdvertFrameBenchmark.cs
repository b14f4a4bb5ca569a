using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Core;
using Velmora.Desktop.Ads;
using Velmora.Desktop.Rendering;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Benchmarks.Desktop;

/// <summary>
/// Whole frames of the game table (a card dealt, the buttons shown) in a real window, as the desktop
/// runs them: the game's frame, then the house advert drawn with its countdown and progress bar
/// moving (the table under it is not drawn while the advert covers the window). The table alone is
/// the baseline. The goal is no allocation per steady frame with the advert shown. Needs a display
/// (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
// Iterations of a fixed size, few enough that one advert lasts through every frame measured: a new
// advert's texts are made when it begins, and no iteration set-up may do that (the memory figure
// would count it).
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: FramesPerIteration)]
public class AdvertFrameBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int FramesPerIteration = 600;

    private BenchWindow window = null!;
    private BenchGame game = null!;
    private SceneRenderer renderer = null!;
    private HouseAdvertising adverts = null!;
    private AdvertOverlay overlay = null!;
    private Action<Scene> render = null!;
    private Action frame = null!;

    [GlobalSetup(Target = nameof(Table))]
    public void SetupTable()
    {
        Setup();
        for (var i = 0; i < 120; i++)
            Table();
    }

    /// <summary>A rewarded advert of the longest length, so that it outlasts every iteration.</summary>
    [GlobalSetup(Target = nameof(TableWithAdvert))]
    public void SetupAdvert()
    {
        Setup();
        adverts.Show("Lancer_Partie");
        for (var i = 0; i < 120; i++)
            TableWithAdvert();
    }

    private void Setup()
    {
        window = BenchWindow.Open("advert benchmark");
        renderer = window.Renderer;
        adverts = new HouseAdvertising(new ListLog(), AdvertisingProvider.LongestSeconds);
        adverts.Initialize("1234567", testMode: false);
        // The real settings file, written when the benchmark ends: its timed writes, on their own thread,
        // are not the frame's.
        game = new BenchGame(Menu.Main, adverts, writeInterval: TimeSpan.FromHours(1));
        overlay = AdvertOverlay.Create(game.Platform, window.Pictures, window.Fonts, paintPending: null)!;
        render = RenderStep;
        frame = GameFrame;
        // The placements load.
        game.Host.RunFor(HouseAdvertising.LoadSeconds + FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.Dispose();
        window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Table() => BenchWindow.Frame(frame);

    [Benchmark]
    public void TableWithAdvert() => BenchWindow.Frame(frame);

    private void GameFrame()
    {
        overlay.BeforeFrame(FrameTime);
        game.Host.Host.RunFrame(FrameTime, render);
    }

    /// <summary>The window's render step: the table, or the advert that covers it.</summary>
    private void RenderStep(Scene scene)
    {
        if (overlay.IsShowing)
            renderer.ReleasePointer();
        else
            renderer.Draw(scene);
        overlay.Draw(new Vector2(float.NaN), BenchWindow.Scale);
    }
}
