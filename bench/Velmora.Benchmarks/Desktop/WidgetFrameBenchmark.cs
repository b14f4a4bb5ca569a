using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Art;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;
using Velmora.Engine;
using Velmora.Testing;
using EngineColor = Velmora.Engine.Color;

namespace Velmora.Benchmarks.Desktop;

/// <summary>
/// A whole frame (input step, hit testing for the hover, drawing) of a modal panel holding a focused
/// password field with its blinking caret and a drop-down whose list is open under the pointer, over a
/// screen of buttons: the goal is no allocation per steady frame. Needs a display (xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBenchmark
{
    private HeadlessHost host = null!;
    private FontLibrary fonts = null!;
    private PictureLibrary pictures = null!;
    private SceneRenderer renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "widget benchmark");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window: run under xvfb-run -a");
        var log = new ListLog();
        fonts = FontLibrary.Load(null, log);
        fonts.BuildMipmaps();
        pictures = ArtGenerator.GenerateAll(fonts, log);
        renderer = new SceneRenderer(pictures, fonts, DesktopHost.DesignWidth, DesktopHost.DesignHeight) { PixelsPerUnit = 0.5f };

        InputField field = null!;
        Dropdown dropdown = null!;
        host = new TestPlatform().Host(new DelegateScene(s =>
        {
            for (var i = 0; i < 12; i++)
            {
                var under = s.CreateNode("under " + i);
                under.LocalPosition = new Vector3(0, 800 - i * 140, 0);
                under.Size = new Vector2(600, 110);
                under.AddComponent<Velmora.Engine.Image>().Color = new EngineColor(43, 98, 186);
                under.AddComponent<Button>().AddShortcut(Key.Space);
            }
            var panel = s.CreateNode("panel");
            panel.Size = new Vector2(900, 900);
            panel.AddComponent<Velmora.Engine.Image>().Color = new EngineColor(250, 246, 236);
            panel.AddComponent<ModalPanel>();
            field = panel.CreateChild("password").AddComponent<InputField>();
            field.Node.LocalPosition = new Vector3(0, 200, 0);
            field.Node.Size = new Vector2(700, 100);
            field.ContentType = InputContent.Password;
            dropdown = panel.CreateChild("language").AddComponent<Dropdown>();
            dropdown.Node.LocalPosition = new Vector3(0, 0, 0);
            dropdown.Node.Size = new Vector2(500, 90);
            dropdown.Options.AddRange(["Français", "English"]);
        }));
        host.Type(field, "s3cr€t-pass");
        host.Host.Input.Key(Key.Left);
        host.RunFrame();
        dropdown.Open();
        // The pointer rests on the list's second row.
        renderer.Pointer = new Vector2(540, 960 + 45 + 90 + 45);
        for (var i = 0; i < 120; i++)
            SteadyFrame();
        fonts.Idle();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Host.Shutdown();
        pictures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>The drawing alone (with the hover's hit testing).</summary>
    [Benchmark]
    public void DrawOnly()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, 0.5f));
        renderer.Draw(host.Scene);
        Raylib.EndMode2D();
        Raylib.EndDrawing();
    }

    /// <summary>One frame run and shown, with nothing in the scene changing but the caret's blink.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, 0.5f));
        host.Host.RunFrame(1f / 60f, renderer.Render);
        Raylib.EndMode2D();
        Raylib.EndDrawing();
    }
}
