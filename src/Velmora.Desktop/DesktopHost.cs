using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Text;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The game's window: a 1080 × 1920 portrait surface scaled and letterboxed into a resizable,
/// high-DPI window, with the generated art, font and sounds. F11 toggles full screen; Escape or the
/// close box quits after the quit callback has run (settings are flushed there).
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const float DesignWidth = 1080;
    public const float DesignHeight = 1920;

    private static readonly Color Bars = new(10, 16, 14, 255);

    private readonly DesktopOptions options;
    private readonly ILog log;
    private bool quitRequested;
    private bool open;

    public DesktopHost(DesktopOptions options, ILog log)
    {
        this.options = options;
        this.log = log;
    }

    public FontLibrary Fonts { get; private set; } = null!;
    public PictureLibrary Pictures { get; private set; } = null!;
    public RaylibAudio Audio { get; private set; } = null!;

    /// <summary>Where the design surface sits in the window this frame (window units).</summary>
    public Letterbox Surface { get; private set; }

    /// <summary>Screen pixels per design unit, high-DPI scale included: what text sizes are picked by.</summary>
    public float PixelScale { get; private set; } = 1;

    /// <summary>Runs once when the window is about to close, whatever closed it.</summary>
    public Action? Quitting { get; set; }

    public void RequestQuit() => quitRequested = true;

    public void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (options.ScreenshotPath is null)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Velmora");
        Raylib.SetWindowMinSize(270, 480);
        // Escape is ours: it must run the quit callback like the close box does.
        Raylib.SetExitKey(KeyboardKey.Null);
        open = true;

        var sw = Stopwatch.StartNew();
        Fonts = FontLibrary.Load(options.Font, log);
        log.Info($"fonts {sw.Elapsed.TotalMilliseconds:0} ms");
        Pictures = ArtGenerator.Generate(Fonts, log);
        Audio = new RaylibAudio(log);
        UpdateSurface();
    }

    /// <summary>
    /// Runs frames until quit (or, with --screenshot, until the frame count is drawn and saved).
    /// <paramref name="frame"/> runs with the design surface's transform and clip in place.
    /// Returns the process exit code.
    /// </summary>
    public int Run(Action<float> frame)
    {
        var screenshotFrames = options.ScreenshotPath is null ? 0 : options.Frames;
        var drawn = 0;
        var exitCode = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose() || quitRequested)
                break;
            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
                break;
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                Raylib.ToggleBorderlessWindowed();

            UpdateSurface();
            // A fixed step while taking screenshots makes them repeatable; otherwise a long stall
            // (window dragged, machine asleep) must not become one giant step.
            var delta = screenshotFrames > 0 ? 1f / 60f : MathF.Min(Raylib.GetFrameTime(), 0.1f);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Bars);
            var surface = Surface;
            var dpi = Raylib.GetWindowScaleDPI();
            Raylib.BeginScissorMode((int)MathF.Round(surface.OffsetX), (int)MathF.Round(surface.OffsetY), (int)MathF.Round(surface.Width), (int)MathF.Round(surface.Height));
            Raylib.BeginMode2D(new Camera2D(new Vector2(surface.OffsetX, surface.OffsetY), Vector2.Zero, 0, surface.Scale));
            frame(delta);
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
            drawn++;
            if (drawn == 1)
                log.Info($"Window: first frame drawn {StartupMilliseconds():0} ms after the process started");
            if (screenshotFrames > 0 && drawn >= screenshotFrames)
            {
                exitCode = SaveScreenshot(options.ScreenshotPath!) ? 0 : 1;
                Raylib.EndDrawing();
                break;
            }
            Raylib.EndDrawing();
            _ = dpi;
        }
        Quitting?.Invoke();
        return exitCode;
    }

    private void UpdateSurface()
    {
        Surface = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), DesignWidth, DesignHeight);
        PixelScale = Surface.Scale * MathF.Max(1f, Raylib.GetWindowScaleDPI().X);
    }

    private bool SaveScreenshot(string path)
    {
        // Send what is batched to the framebuffer before reading it back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (saved)
            log.Info($"Window: screenshot written to {path}");
        else
            log.Error($"Window: cannot write the screenshot {path}");
        return saved;
    }

    private static double StartupMilliseconds()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    public void Dispose()
    {
        if (!open)
            return;
        Audio?.Dispose();
        Pictures?.Dispose();
        Fonts?.Dispose();
        Raylib.CloseWindow();
        open = false;
    }
}
