using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Ads;
using Velmora.Desktop.Art;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Input;
using Velmora.Desktop.Platform;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Scripting;
using Velmora.Desktop.Text;
using Velmora.Desktop.Windowing;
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
internal sealed partial class DesktopHost : IDisposable
{
    public const float DesignWidth = Client.Scenes.DesignSurface.Width;
    public const float DesignHeight = Client.Scenes.DesignSurface.Height;
    /// <summary>The window's X11 class (WM_CLASS), as the Linux menu entry's StartupWMClass names it.</summary>
    public const string WindowClass = "velmora";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const int MinWidth = 270;
    private const int MinHeight = 480;

    private static readonly RlColor Bars = new(6, 22, 16, 255);
    private static readonly TimeSpan IdleBudget = TimeSpan.FromMilliseconds(4);

    private readonly DesktopOptions options;
    private readonly WindowEvents windowEvents = new();
    private readonly ILog log;
    private SceneHost? sceneHost;
    private volatile bool quitRequested;
    private bool reloadRequested;
    private bool open;
    private FontLoading? fontLoading;
    private readonly Task<List<UiArt.Bitmap>> interfacePictures;
    private readonly string stateFolder;
    private readonly TaskCompletionSource firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Asked on a worker while the window opens: the first frame's line would wait for the system's answer.
    private readonly Task<DateTimeOffset> processStarted = Task.Run(ProcessStartTime);
    private WindowState? remembered;
    private string? renderer;
    private bool multisampled;
    private volatile bool windowOpened;

    public DesktopHost(DesktopOptions options, ILog log)
    {
        this.options = options;
        this.log = log;
        stateFolder = DesktopPaths.ConfigFolder();
        Audio = new RaylibAudio(log);
        // The font is found and rasterised on worker threads while the window opens.
        fontLoading = FontLibrary.BeginLoad(options.Font);
        interfacePictures = UiArt.Compute();
        // The first frame's code compiles on a worker meanwhile, instead of on the main thread after.
        if (Warmup.Needed)
            Warmup.Start(Warmup.FrameTypes());
    }

    public FontLibrary Fonts { get; private set; } = null!;
    public PictureLibrary Pictures { get; private set; } = null!;

    /// <summary>Silent until the device opens after the first frame; the scene may hold it from the start.</summary>
    public RaylibAudio Audio { get; }

    /// <summary>Where the design surface sits in the window this frame (window units).</summary>
    public Letterbox Surface { get; private set; }

    /// <summary>Ends once the first frame is on screen: work the player does not see yet waits for it.</summary>
    public Task FirstFrameShown => firstFrame.Task;

    /// <summary>Milliseconds from process start to the first frame on screen; 0 before it.</summary>
    public double FirstFrameMilliseconds { get; private set; }

    /// <summary>Where an error that stops the window is reported, beside the log.</summary>
    public Platform.CrashReport? Crashes { get; init; }

    /// <summary>Whether a window can open (null) or why not, asked ahead; asked in <see cref="Open"/> when not given.</summary>
    public Task<string?>? DisplayCheck { get; init; }

    /// <summary>True once the window is open (or failed to); safe from any thread.</summary>
    public bool WindowOpened => windowOpened;

    /// <summary>Said after the version in the window's title (that the last run crashed, say).</summary>
    public string? TitleNote { get; init; }

    /// <summary>While true, a scripted run's frames are drawn but not counted (for at most 20 s).</summary>
    public Func<bool>? HoldScript { get; set; }

    /// <summary>Ends the scene at the end of the frame; safe from any thread (signals arrive on their own).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Brings the window to the front at the next frame (a second start asked for it); safe from any thread.</summary>
    public void BringToFront() => frontRequested = true;

    private volatile bool frontRequested;

    /// <summary>For the application service: the scene is rebuilt at the end of the frame.</summary>
    public void RequestReload()
    {
        if (sceneHost is null)
            reloadRequested = true;
        else
            sceneHost.RequestReload();
    }

    /// <summary>
    /// Opens the window where the player left it and builds the art; false (with one log line) where no
    /// window can open. The configuration is awaited only for the window's multisampling.
    /// </summary>
    public bool Open(Task<Dictionary<string, string>>? configuration = null)
    {
        // Raylib crashes inside InitWindow when GLFW finds no display, so ask first.
        if ((DisplayCheck is { } check ? check.Result : DisplayProbe.Problem(Environment.GetEnvironmentVariable)) is { } problem)
        {
            log.Error($"Window: {problem}; the game cannot start");
            return false;
        }
        remembered = WindowState.Load(stateFolder, log);
        // A lambda, not the method group: the process's first delegate to an interface method compiles the
        // runtime's virtual-dispatch helpers, milliseconds on the way to the window.
        multisampled = Multisampling.Decide(MultisamplingSetting(configuration), remembered?.Renderer, line => log.Error(line));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (multisampled)
            flags |= ConfigFlags.Msaa4xHint;
        if (options.ScreenshotPath is null)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (width, height) = options.WindowSize ?? (remembered is { } r ? (r.Width, r.Height) : (DefaultWidth, DefaultHeight));
        // X11 takes the window's class from the title it opens with: "velmora", the menu entry's StartupWMClass,
        // so that docks tie the window to the entry. The title the player reads comes right after.
        StartTimeline.Mark("window opening");
        Raylib.InitWindow(width, height, WindowClass);
        windowOpened = true;
        StartTimeline.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            log.Error("Window: no window could be opened (no display or no OpenGL); the game cannot start");
            return false;
        }
        Raylib.SetWindowTitle(TitleNote is null ? $"Velmora {AppVersion.Text}" : $"Velmora {AppVersion.Text} — {TitleNote}");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape is ours: it must end the scene cleanly, as the close box does.
        Raylib.SetExitKey(KeyboardKey.Null);
        open = true;
        Place(width, height);

        Fonts = (fontLoading ?? FontLibrary.BeginLoad(options.Font)).Complete(log);
        fontLoading = null;
        Pictures = ArtGenerator.Generate(Fonts, log, interfacePictures);
        UpdateSurface();
        StartTimeline.Mark("fonts, art");
        return true;
    }

    /// <summary>
    /// Runs the scene, built and not yet run, until quit (or, with --screenshot, until the frame count is
    /// drawn and saved). Returns the process exit code.
    /// </summary>
    public int Run(SceneHost scene)
    {
        var platform = scene.Platform;
        var sceneRenderer = new SceneRenderer(Pictures, Fonts, DesignWidth, DesignHeight)
        {
            PaintPending = name =>
            {
                EndSurface();
                Pictures.Realise(name);
                BeginSurface();
            },
        };
        var input = new RaylibInput(DesignWidth, DesignHeight, windowEvents);
        sceneHost = scene;
        // Escape that nothing in the game answers ends it, as the close box does.
        sceneHost.UnhandledEscape += RequestQuit;
        var advert = AdvertOverlay.Create(platform, Pictures, Fonts, sceneRenderer.PaintPending);
        // The texts' places are noted only while a testing aid asks for them.
        var layout = options.DumpLayoutPath is null ? null : new TextLayout();
        sceneRenderer.Layout = layout;
        advert?.NoteTexts(layout);
        var dump = layout is null ? null : new LayoutDump(layout, sceneRenderer.DesignToWorld, log);
        var script = new ScriptedRun(options, log, HoldScript, dump is null ? null : path => dump.Write(path, Surface, scene, advert?.InputHost));
        if (reloadRequested)
            sceneHost.RequestReload();

        var pacer = new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), Stopwatch.Frequency);
        // Frames shown and counted; a scripted run's held frames are shown, not counted.
        var counted = 0;
        var exitCode = 0;
        var artPending = true;
        var frame = new FrameKeeper(!script.FixedStep, pacer.Hz);
        var frameStart = Stopwatch.GetTimestamp();
        // The render step: the frame on screen stays when the scene would draw it again unchanged.
        void Render(Scene scene)
        {
            // Nobody sees a minimised window: the scene runs on, nothing is drawn, and the first frame
            // after it comes back is drawn whole.
            if (!script.FixedStep && Raylib.IsWindowMinimized())
            {
                frame.Invalidate();
                frame.Kept = true;
                return;
            }
            var advertShown = advert?.IsShowing == true;
            var now = Stopwatch.GetTimestamp();
            if (frame.MayKeep(now, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), artPending || advertShown)
                && sceneRenderer.Compare(scene) switch
                {
                    FrameChange.None => true,
                    FrameChange.Ambient => frame.MayKeepAmbient(now, sceneRenderer.AmbientUnderDim),
                    _ => false,
                })
            {
                frame.Kept = true;
                return;
            }
            frame.Drawn(now);
            layout?.Clear();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Bars);
            BeginSurface();
            // An advert covers the whole window: the table under it is not drawn for nothing.
            if (advertShown)
                sceneRenderer.ReleasePointer();
            else
                sceneRenderer.Draw(scene);
            advert?.Draw(input.Pointer, sceneRenderer.PixelsPerUnit);
            EndSurface();
        }
        Action<Scene> render = Render;
        try
        {
            while (!quitRequested && !Raylib.WindowShouldClose())
            {
                if (frontRequested)
                {
                    frontRequested = false;
                    if (Raylib.IsWindowMinimized())
                        Raylib.RestoreWindow();
                    Raylib.SetWindowFocused();
                    log.Info("Window: brought to the front for a second start");
                }
                // While an advert shows it takes every press and key.
                var inputHost = advert?.InputHost ?? sceneHost;

                UpdateSurface();
                sceneRenderer.SurfaceSize = sceneHost.Scene.SurfaceSize = new Vector2(Surface.DesignWidth, Surface.DesignHeight);
                if (advert is not null)
                    advert.SurfaceSize = sceneRenderer.SurfaceSize;
                input.Poll(inputHost.Input, Surface);
                if (UpdateWindowMode(input.FullScreenKey))
                    UpdateSurface();
                var counts = script.BeforeFrame(counted, inputHost, input.ToWorld);
                sceneRenderer.Pointer = inputHost == sceneHost ? input.Pointer : new Vector2(float.NaN);
                sceneRenderer.PixelsPerUnit = Surface.Scale * MathF.Max(1f, Raylib.GetWindowScaleDPI().Y);
                // A long stall (window dragged, machine asleep) must not become one giant step.
                var now = Stopwatch.GetTimestamp();
                var delta = script.FixedStep ? ScriptedRun.Step : MathF.Min((float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds, 0.1f);
                frameStart = now;

                advert?.BeforeFrame(delta);
                frame.Kept = false;
                sceneHost.RunFrame(delta, render);
                if (!counts)
                {
                    Raylib.EndDrawing();
                    ScriptedRun.AfterHeldFrame();
                    continue;
                }
                counted++;
                if (script.AfterFrame(counted, sceneHost.Scene, advert?.InputHost?.Scene))
                {
                    Raylib.EndDrawing();
                    break;
                }
                // A kept frame is not swapped: the window goes on showing it; input is still read.
                if (frame.Kept)
                    Raylib.PollInputEvents();
                else
                    Raylib.EndDrawing();
                if (counted == 1)
                    AfterFirstFrame();
                // Cards not yet drawn are painted between frames; one per frame in a scripted run, so
                // its screenshots come out the same every run. Big text's atlas is uploaded likewise.
                artPending = Pictures.HasIdleWork || Fonts.HasIdleWork;
                if (Fonts.HasIdleWork)
                    Fonts.Idle();
                else if (artPending)
                    Pictures.Idle(IdleBudget, script.FixedStep ? 1 : int.MaxValue);
                else if (!script.FixedStep)
                    Pace(pacer, sceneRenderer.Still && advert?.IsShowing != true);
                if (!script.FixedStep && !artPending && leftoversAt != 0 && Stopwatch.GetTimestamp() >= leftoversAt)
                {
                    leftoversAt = 0;
                    nextTrimAt = Stopwatch.GetTimestamp() + (long)(TrimEvery.TotalSeconds * Stopwatch.Frequency);
                    _ = Task.Run(() => log.Info(StartupLeftovers.Release()));
                }
                else if (nextTrimAt != 0 && Stopwatch.GetTimestamp() >= nextTrimAt)
                {
                    nextTrimAt = Stopwatch.GetTimestamp() + (long)(TrimEvery.TotalSeconds * Stopwatch.Frequency);
                    _ = Task.Run(StartupLeftovers.TrimNativeHeap);
                }
            }
            script.End(sceneHost.Scene, advert?.InputHost?.Scene);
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
            SaveWindowState();
        }
        return script.ExitCode(exitCode);
    }

    /// <summary>
    /// Waits out the rest of the frame. A window nobody watches (minimised, or in the background with
    /// nothing moving) gets a few frames a second: the game's timers run on, the processor rests.
    /// </summary>
    private static void Pace(FramePacer pacer, bool still)
    {
        var idle = Raylib.IsWindowMinimized() || (still && !Raylib.IsWindowFocused());
        var wait = pacer.Wait(Stopwatch.GetTimestamp(), idle);
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
    }

    /// <summary>When start-up's leftovers are given back (0: done); a few seconds after the first frame, once its art is painted.</summary>
    private long leftoversAt;

    private static readonly TimeSpan LeftoversAfter = TimeSpan.FromSeconds(3);

    /// <summary>When the native heap's free pages are next given back (0: not yet); every half minute after.</summary>
    private long nextTrimAt;

    private static readonly TimeSpan TrimEvery = TimeSpan.FromSeconds(30);

    private void AfterFirstFrame()
    {
        StartTimeline.Mark("first frame shown");
        leftoversAt = Stopwatch.GetTimestamp() + (long)(LeftoversAfter.TotalSeconds * Stopwatch.Frequency);
        FirstFrameMilliseconds = (TimeProvider.System.GetUtcNow() - processStarted.Result).TotalMilliseconds;
        log.Info($"Window: first frame shown {FirstFrameMilliseconds:0} ms after the process started");
        StartTimeline.Print();
        firstFrame.TrySetResult();
        // Named once the player sees the game: nothing before needs the renderer's name.
        renderer = GlRenderer.Current();
        log.Info($"Window: {renderer ?? "unknown renderer"}, multisampling {(multisampled ? "4x" : "off")}");
        // The audio device can take a while to open; nothing needs it before the player sees the game.
        Audio.Open();
        windowEvents.Hook(log);
        Fonts.BuildMipmaps();
        SetIcon();
    }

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

    private void UpdateSurface()
    {
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var design = Client.Scenes.DesignSurface.For(width, height);
        Surface = Letterbox.Fit(width, height, design.X, design.Y);
    }

    private static DateTimeOffset ProcessStartTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime.ToUniversalTime();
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
