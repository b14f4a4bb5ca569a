using BenchmarkDotNet.Attributes;
using Velmora.Client.Core;
using Velmora.Desktop.Rendering;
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
    private BenchWindow window = null!;
    private BenchGame game = null!;
    private SceneRenderer renderer = null!;
    private HeadlessHost host = null!;
    private Action draw = null!;

    [Params(Menu.Login, Menu.Registration, Menu.Main, Menu.Exchange, Menu.Rankings, Menu.Support, Menu.Recovery, Menu.Tutorial, Menu.Terms, Menu.Language)]
    public int Screen { get; set; }

    /// <summary>The landscape arrangement in a window as large (960 × 540), or the portrait one (540 × 960).</summary>
    [Params(false, true)]
    public bool Landscape { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        window = BenchWindow.Open("renderer benchmark");
        renderer = window.Renderer;
        game = new BenchGame(Screen, new FakeAdvertising());
        host = game.Host;
        if (Landscape)
        {
            Raylib_cs.Raylib.SetWindowSize(960, 540);
            renderer.SurfaceSize = host.Scene.SurfaceSize = Velmora.Client.Scenes.DesignSurface.For(1920, 1080);
            host.RunFrames(2);
        }
        draw = () => renderer.Draw(host.Scene);
        // Warm the text layouts and the renderer's own maps.
        for (var i = 0; i < 10; i++)
            SteadyFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.Dispose();
        window.Dispose();
    }

    /// <summary>One frame drawn and shown, with nothing in the scene changing.</summary>
    [Benchmark]
    public void SteadyFrame() => BenchWindow.Frame(draw);

    /// <summary>The signature walk alone: what a frame of a still screen costs before it is kept.</summary>
    [Benchmark]
    public bool StillFrameCheck() => renderer.Compare(host.Scene) == FrameChange.None;
}
