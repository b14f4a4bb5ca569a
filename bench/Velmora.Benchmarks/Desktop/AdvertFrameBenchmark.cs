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
public class AdvertFrameBenchmark
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Frames per iteration: fewer than a whole advert lasts, so every frame measured shows it.</summary>
    private const int FramesPerIteration = 600;

    private BenchWindow window = null!;
    private BenchGame game = null!;
    private SceneRenderer renderer = null!;
    private HouseAdvertising adverts = null!;
    private AdvertOverlay overlay = null!;
    private Action<Scene> render = null!;
    private Action frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        window = BenchWindow.Open("advert benchmark");
        renderer = window.Renderer;
        adverts = new HouseAdvertising(new ListLog(), AdvertisingProvider.LongestSeconds);
        adverts.Initialize("1234567", testMode: false);
        game = new BenchGame(Menu.Main, adverts);
        overlay = AdvertOverlay.Create(game.Platform, window.Pictures, window.Fonts, paintPending: null)!;
        render = RenderStep;
        frame = GameFrame;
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
        game.Dispose();
        window.Dispose();
    }

    /// <summary>A rewarded advert from its first second; its texts are made here, once per advert.</summary>
    [IterationSetup(Target = nameof(TableWithAdvert))]
    public void ShowAdvert()
    {
        EndAdvert();
        adverts.Show("Lancer_Partie");
        overlay.Draw(new Vector2(float.NaN), BenchWindow.Scale);
    }

    [IterationSetup(Target = nameof(Table))]
    public void EndAdvert()
    {
        adverts.Dismiss();
        // The placement loads again before it is shown next.
        adverts.Pump(HouseAdvertising.LoadSeconds + FrameTime);
    }

    [Benchmark(Baseline = true)]
    [InvocationCount(FramesPerIteration)]
    public void Table() => BenchWindow.Frame(frame);

    [Benchmark]
    [InvocationCount(FramesPerIteration)]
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
