using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Ads;
using Velmora.Desktop.Art;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Input;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;
using Velmora.Engine;
using Velmora.Protocol;
using RlColor = Raylib_cs.Color;

namespace Velmora.Desktop;

/// <summary>
/// The game's window: a 1080 × 1920 portrait surface scaled and letterboxed into a resizable,
/// high-DPI window, drawing the scene with the generated art, font and sounds. F11 toggles full
/// screen; Escape that the game leaves unanswered, or the close box, ends the scene — destroy hooks run,
/// settings are flushed.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const float DesignWidth = Client.Scenes.DesignSurface.Width;
    public const float DesignHeight = Client.Scenes.DesignSurface.Height;

    private static readonly RlColor Bars = new(6, 22, 16, 255);
    private static readonly TimeSpan IdleBudget = TimeSpan.FromMilliseconds(4);

    private readonly DesktopOptions options;
    private readonly PointerButtons buttons = new();
    private readonly ILog log;
    private SceneHost? sceneHost;
    private bool quitRequested;
    private bool reloadRequested;
    private bool open;
    private FontLoading? fontLoading;
    private readonly Task<List<UiArt.Bitmap>> interfacePictures;

    public DesktopHost(DesktopOptions options, ILog log)
    {
        this.options = options;
        this.log = log;
        Audio = new RaylibAudio(log);
        // The font is found and rasterised on worker threads while the window opens.
        fontLoading = FontLibrary.BeginLoad(options.Font);
        interfacePictures = UiArt.Compute();
        // The first frame's code compiles on a worker meanwhile, instead of on the main thread after.
        Warmup.Start(Warmup.FrameTypes());
    }

    public FontLibrary Fonts { get; private set; } = null!;
    public PictureLibrary Pictures { get; private set; } = null!;

    /// <summary>Silent until the device opens after the first frame; the scene may hold it from the start.</summary>
    public RaylibAudio Audio { get; }

    /// <summary>Where the design surface sits in the window this frame (window units).</summary>
    public Letterbox Surface { get; private set; }

    /// <summary>Milliseconds from process start to the first frame on screen; 0 before it.</summary>
    public double FirstFrameMilliseconds { get; private set; }

    /// <summary>Where an error that stops the window is reported, beside the log.</summary>
    public Platform.CrashReport? Crashes { get; init; }

    /// <summary>Said after the version in the window's title (that the last run crashed, say).</summary>
    public string? TitleNote { get; init; }

    public void RequestQuit() => quitRequested = true;

    /// <summary>For the application service: the scene is rebuilt at the end of the frame.</summary>
    public void RequestReload()
    {
        if (sceneHost is null)
            reloadRequested = true;
        else
            sceneHost.RequestReload();
    }

    /// <summary>Opens the window and builds the art; false (with one log line) where no window can open.</summary>
    public bool Open()
    {
        // Raylib crashes inside InitWindow when GLFW finds no display, so ask first.
        if (!HasDisplay())
        {
            log.Error("Window: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); the game cannot start");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (options.ScreenshotPath is null)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, TitleNote is null ? $"Velmora {AppVersion.Text}" : $"Velmora {AppVersion.Text} — {TitleNote}");
        if (!Raylib.IsWindowReady())
        {
            log.Error("Window: no window could be opened (no display or no OpenGL); the game cannot start");
            return false;
        }
        Raylib.SetWindowMinSize(270, 480);
        // Escape is ours: it must end the scene cleanly, as the close box does.
        Raylib.SetExitKey(KeyboardKey.Null);
        open = true;

        Fonts = (fontLoading ?? FontLibrary.BeginLoad(options.Font)).Complete(log);
        fontLoading = null;
        Pictures = ArtGenerator.Generate(Fonts, log, interfacePictures);
        UpdateSurface();
        return true;
    }

    /// <summary>
    /// Runs the scene until quit (or, with --screenshot, until the frame count is drawn and saved).
    /// Returns the process exit code.
    /// </summary>
    public int Run(Engine.Platform platform, SceneDefinition definition)
    {
        var renderer = new SceneRenderer(Pictures, Fonts, DesignWidth, DesignHeight)
        {
            PaintPending = name =>
            {
                EndSurface();
                Pictures.Realise(name);
                BeginSurface();
            },
        };
        var input = new RaylibInput(DesignWidth, DesignHeight, buttons);
        sceneHost = new SceneHost(platform, definition);
        // Escape that nothing in the game answers ends it, as the close box does.
        sceneHost.UnhandledEscape += RequestQuit;
        var advert = AdvertOverlay.Create(platform, Pictures, Fonts, renderer.PaintPending);
        if (reloadRequested)
            sceneHost.RequestReload();

        var screenshotFrames = options.ScreenshotPath is null ? 0 : options.Frames;
        var drawn = 0;
        var exitCode = 0;
        var artPending = true;
        try
        {
            while (!quitRequested && !Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                    Raylib.ToggleBorderlessWindowed();
                // While an advert shows it takes every press and key; Escape skips or closes it.
                var inputHost = advert?.InputHost ?? sceneHost;
                if (inputHost != sceneHost && Raylib.IsKeyPressed(KeyboardKey.Escape))
                    advert!.Escape();

                UpdateSurface();
                input.Poll(inputHost.Input, Surface);
                for (var i = 0; i < options.Clicks.Count; i++)
                {
                    if (options.Clicks[i].Frame == drawn + 1)
                        inputHost.Input.PointerPress(input.ToWorld(new Vector2(options.Clicks[i].X, options.Clicks[i].Y)));
                }
                for (var i = 0; i < options.Typing.Count; i++)
                {
                    if (options.Typing[i].Frame == drawn + 1)
                        inputHost.Input.Type(options.Typing[i].Text);
                }
                renderer.Pointer = inputHost == sceneHost ? input.Pointer : new Vector2(float.NaN);
                renderer.PixelsPerUnit = Surface.Scale * MathF.Max(1f, Raylib.GetWindowScaleDPI().Y);
                // A fixed step while taking screenshots makes them repeatable; otherwise a long stall
                // (window dragged, machine asleep) must not become one giant step.
                var delta = screenshotFrames > 0 ? 1f / 60f : MathF.Min(Raylib.GetFrameTime(), 0.1f);

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Bars);
                advert?.BeforeFrame(delta);
                BeginSurface();
                sceneHost.RunFrame(delta, renderer.Render);
                advert?.Draw(input.Pointer, renderer.PixelsPerUnit);
                EndSurface();
                drawn++;
                if (screenshotFrames > 0 && drawn >= screenshotFrames)
                {
                    exitCode = SaveScreenshot(options.ScreenshotPath!) ? 0 : 1;
                    Raylib.EndDrawing();
                    break;
                }
                Raylib.EndDrawing();
                if (drawn == 1)
                    AfterFirstFrame();
                // Cards not yet drawn are painted between frames; one per frame while taking
                // screenshots, so they come out the same every run.
                if (artPending)
                    artPending = Pictures.Idle(IdleBudget, screenshotFrames > 0 ? 1 : int.MaxValue);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The engine contains the game's own failures; this is the window's. Settings are still saved below.
            log.Error($"Window: stopped by an unexpected error: {e}");
            Crashes?.Write(e, "the window's frame loop");
            exitCode = 1;
        }
        finally
        {
            sceneHost.Shutdown();
        }
        return exitCode;
    }

    private void AfterFirstFrame()
    {
        FirstFrameMilliseconds = StartupMilliseconds();
        log.Info($"Window: first frame shown {FirstFrameMilliseconds:0} ms after the process started");
        // The audio device can take a while to open; nothing needs it before the player sees the game.
        Audio.Open();
        buttons.Hook(log);
        Fonts.BuildMipmaps();
        SetIcon();
    }

    private static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The card back, small, as the window's icon.</summary>
    private void SetIcon()
    {
        if (!Pictures.Realise(PictureLibrary.CardBack))
            return;
        var back = Pictures.Get(PictureLibrary.CardBack);
        var image = Raylib.LoadImageFromTexture(back.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageResizeCanvas(ref image, image.Height, image.Height, (image.Height - image.Width) / 2, 0, new RlColor(0, 0, 0, 0));
        Raylib.ImageResize(ref image, 64, 64);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private void BeginSurface()
    {
        var s = Surface;
        Raylib.BeginScissorMode((int)MathF.Round(s.OffsetX), (int)MathF.Round(s.OffsetY), (int)MathF.Round(s.Width), (int)MathF.Round(s.Height));
        Raylib.BeginMode2D(new Camera2D(new Vector2(s.OffsetX, s.OffsetY), Vector2.Zero, 0, s.Scale));
    }

    private static void EndSurface()
    {
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private void UpdateSurface() =>
        Surface = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), DesignWidth, DesignHeight);

    private bool SaveScreenshot(string path)
    {
        // Send what is batched to the framebuffer before reading it back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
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
        return (TimeProvider.System.GetUtcNow() - process.StartTime).TotalMilliseconds;
    }

    public void Dispose()
    {
        Audio.Dispose();
        if (!open)
            return;
        Pictures?.Dispose();
        Fonts?.Dispose();
        Raylib.CloseWindow();
        open = false;
    }
}
