using Raylib_cs;
using Velmora.Client.Core;
using Velmora.Client.Scenes;
using Velmora.Desktop;
using Velmora.Desktop.Art;
using Velmora.Desktop.Platform;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Benchmarks.Desktop;

/// <summary>A real window (half the design size) with the game's font, every picture painted and a renderer. Needs a display.</summary>
internal sealed class BenchWindow : IDisposable
{
    private BenchWindow(FontLibrary fonts, PictureLibrary pictures)
    {
        Fonts = fonts;
        Pictures = pictures;
        Renderer = new SceneRenderer(pictures, fonts, DesktopHost.DesignWidth, DesktopHost.DesignHeight) { PixelsPerUnit = Scale };
    }

    public const float Scale = 0.5f;

    public FontLibrary Fonts { get; }
    public PictureLibrary Pictures { get; }
    public SceneRenderer Renderer { get; }

    public static BenchWindow Open(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window: run under xvfb-run -a");
        var log = new ListLog();
        var fonts = FontLibrary.Load(null, log);
        fonts.BuildMipmaps();
        open = new BenchWindow(fonts, ArtGenerator.GenerateAll(fonts, log));
        return open;
    }

    private static BenchWindow? open;

    /// <summary>One frame on screen: <paramref name="draw"/> runs on the design surface.</summary>
    public static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode2D(new Camera2D(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, 0, Scale));
        draw();
        Raylib.EndMode2D();
        Raylib.EndDrawing();
        // As the game does between frames: big text's atlas comes up once asked for.
        if (open?.Fonts.HasIdleWork == true)
            open.Fonts.Idle();
    }

    public void Dispose()
    {
        open = null;
        Pictures.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The game's scene in the headless host, a player signed in, showing a screen.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string folder;
    private readonly JsonSettingsStore settings;

    /// <param name="writeInterval">
    /// How often the real settings file is written, from a timer on another thread: a benchmark whose
    /// frames take milliseconds would count those writes (a few times a second by default) as the
    /// frames' own allocation.
    /// </param>
    public BenchGame(int screen, IAdvertising advertising, TimeSpan? writeInterval = null)
    {
        var log = new ListLog();
        folder = Directory.CreateTempSubdirectory("velmora-bench").FullName;
        settings = new JsonSettingsStore(folder, log, interval: writeInterval);
        var platform = new Platform
        {
            Settings = settings,
            Credentials = new FakeCredentialStore(),
            Web = new FakeWebClient(),
            Audio = new FakeAudio(),
            Advertising = advertising,
            Application = new FakeApplication(),
            Random = new SystemRandom(7),
            Clock = new FakeClock(),
            Log = log,
            Configuration = new Dictionary<string, string> { ["ServiceBaseAddress"] = "https://velmora.test/" },
        };
        var definition = new VelmoraScene();
        Host = new HeadlessHost(platform, definition);
        Host.RunFrame();
        string[] record = ["42", "bench", "", "250", "0", "-1", "", "0", "9", "0", "0", "0", "60", "marker"];
        var info = GameManager.Instance!.infoUser;
        for (var i = 0; i < record.Length; i++)
            info[i] = record[i];
        var inGame = screen is Menu.Main or Menu.Exchange or Menu.Rankings or Menu.Support;
        GameManager.Instance!.afficherMenu(screen, inGame);
        if (screen == Menu.Main)
        {
            // A card dealt, the guess buttons shown.
            definition.Game!.mettreBoutonPlusMoins();
            definition.Game.valider();
        }
        Host.RunFrames(120);
    }

    public HeadlessHost Host { get; }
    public Platform Platform => Host.Host.Platform;

    public void Dispose()
    {
        Host.Host.Shutdown();
        settings.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
