/*
 * Runs the game as a separate process on a managed display and checks the window from outside: its
 * frame and content on the screen, the log and the saved window.json. Start returns once the log
 * reports a first frame, Window polls until the window meets a condition, and Quit ends the game
 * so that it saves its state. Remembered reads that state, so it belongs after Quit. Starts within
 * one test share the folder, which is how a window carries over to the next start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The game's window under a real window manager on a 1366 × 768 monitor: where it opens, full screen and back.</summary>
public sealed class WindowManagerTests : IDisposable
{
    private const int ScreenWidth = 1366;
    private const int ScreenHeight = 768;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-wm-").FullName;
    private ManagedDisplay? screen;

    /// <summary>
    /// The display is created on first use and then serves every start in the test; Dispose ends it
    /// only if it was created.
    /// </summary>
    private ManagedDisplay Screen => screen ??= new ManagedDisplay(ScreenWidth, ScreenHeight);

    public void Dispose()
    {
        screen?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string Log => Path.Combine(folder, "data", "velmora.log");

    /// <summary>Starts the game as a player does (no testing switch) and waits for its first frame.</summary>
    private Process Start()
    {
        // The log may already hold the line from an earlier start in the same folder, so Start
        // waits for the count to rise and not merely for the text to be there.
        var shownBefore = Count("first frame shown");
        var game = Screen.StartGame(folder);
        var waited = Stopwatch.StartNew();
        while (Count("first frame shown") == shownBefore)
        {
            if (game.HasExited || waited.Elapsed > Timeout)
            {
                // The caller never receives the process when the assertion fails, so it has to be
                // ended here.
                Quit(game);
                Assert.Fail("the game showed no first frame:\n" + ReadLog());
            }
            Thread.Sleep(50);
        }
        return game;
    }

    /// <summary>Ends the game as the system does at log-out (SIGTERM): it saves its window on the way.</summary>
    private static void Quit(Process game)
    {
        if (!game.HasExited)
        {
            // Process.Kill would send SIGKILL on Linux, which a program cannot handle, and the
            // window would not be saved.
            using var kill = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        if (!game.WaitForExit(TimeSpan.FromSeconds(30)))
            game.Kill(entireProcessTree: true);
        // The process object is unusable from here on, so callers read what they need from the
        // window before quitting.
        game.Dispose();
    }

    /// <summary>
    /// Waits up to 30 seconds for the wanted state. The condition is tested again on the result, so
    /// a missing window or one still in another state fails with its last frame and the log.
    /// </summary>
    private (ManagedDisplay.Rect Frame, ManagedDisplay.Rect Content) Window(Process game, Func<(ManagedDisplay.Rect Frame, ManagedDisplay.Rect Content), bool> wanted, string what)
    {
        var seen = Screen.WaitFor(game.Id, wanted, TimeSpan.FromSeconds(30));
        Assert.True(seen is { } s && wanted(s), $"{what}: the window is {seen?.Frame.ToString() ?? "not shown"}\n{ReadLog()}");
        return seen!.Value;
    }

    /// <summary>
    /// Content that covers the monitor exactly from (0, 0) leaves no room for a title bar or
    /// border.
    /// </summary>
    private static bool FullScreen((ManagedDisplay.Rect Frame, ManagedDisplay.Rect Content) w) =>
        w.Content == new ManagedDisplay.Rect(0, 0, ScreenWidth, ScreenHeight);

    private (int Width, int Height, bool FullScreen) Remembered()
    {
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "config", "window.json")));
        var root = state.RootElement;
        return (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), root.GetProperty("fullScreen").GetBoolean());
    }

    /// <summary>
    /// Splitting on the text yields one piece more than there are occurrences: two hits give three
    /// pieces. A log not yet created counts as zero.
    /// </summary>
    private int Count(string text) => File.Exists(Log) ? ReadLog().Split(text).Length - 1 : 0;

    private string ReadLog()
    {
        if (!File.Exists(Log))
            return "(no log)";
        // The game may still have the log open for writing, so the reader must allow that.
        using var stream = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [WindowManagerFact]
    public void AFirstStartOpensALandscapeWindowWhollyOnTheMonitorAndTheNextStartKeepsIt()
    {
        var game = Start();
        var first = Window(game, w => w.Frame.Width > 0, "first start");
        Quit(game);

        // Title bar and border included, inside the screen; landscape, most of it.
        Assert.True(first.Frame.Inside(ScreenWidth, ScreenHeight), $"the window's frame {first.Frame} leaves the {ScreenWidth}x{ScreenHeight} screen");
        Assert.True(first.Content.Width > first.Content.Height, $"a portrait window {first.Content} on a landscape monitor");
        // The limits are whole numbers: 768 × 6 / 10 = 460 and 768 × 9 / 10 = 691.
        Assert.InRange(first.Content.Height, ScreenHeight * 6 / 10, ScreenHeight * 9 / 10);
        Assert.Equal((first.Content.Width, first.Content.Height, false), Remembered());

        var again = Start();
        var second = Window(again, w => w.Frame.Width > 0, "second start");
        Quit(again);
        // Position is compared as well as size, so a window that crept by the height of its title
        // bar at each start would fail.
        Assert.Equal(first.Content, second.Content);
    }

    [WindowManagerTheory]
    // remembered w, h, x, y: left on a monitor unplugged since, larger than this one, half off its corner
    [InlineData(900, 600, 2500, 900)]
    [InlineData(3000, 2000, 0, 0)]
    [InlineData(1000, 700, -600, -400)]
    public void ARememberedWindowIsMovedWhollyOntoTheMonitorThereIs(int width, int height, int x, int y)
    {
        Directory.CreateDirectory(Path.Combine(folder, "config"));
        // With two dollar signs only doubled braces are filled in, so the JSON's own single braces
        // stay as text.
        File.WriteAllText(Path.Combine(folder, "config", "window.json"),
            $$"""{ "width": {{width}}, "height": {{height}}, "x": {{x}}, "y": {{y}}, "fullScreen": false }""");

        var game = Start();
        var shown = Window(game, w => w.Frame.Width > 0, "a remembered window");
        Quit(game);

        Assert.True(shown.Frame.Inside(ScreenWidth, ScreenHeight), $"the window {shown.Frame} leaves the {ScreenWidth}x{ScreenHeight} screen");
        // Fitting may shrink a window but not enlarge it. The 3000 × 2000 case has to shrink to
        // pass the check above.
        Assert.True(shown.Content.Width <= width && shown.Content.Height <= height, $"the window {shown.Content} grew");
    }

    [WindowManagerFact]
    public void F11FillsTheScreenAndBackAndTheNextStartComesBackAsLeft()
    {
        var game = Start();
        var windowed = Window(game, w => w.Frame.Width > 0, "first start");
        Screen.Press(game.Id, ManagedDisplay.F11);
        Window(game, FullScreen, "after F11");
        Quit(game);
        // The file keeps the windowed size beside the full-screen flag. Saving 1366 × 768 here
        // would leave F11 nothing to return to at the next start.
        Assert.Equal((windowed.Content.Width, windowed.Content.Height, true), Remembered());

        // Left in full screen: the next start comes back so, and F11 gives back the window as it was.
        game = Start();
        Window(game, FullScreen, "a start after leaving in full screen");
        Screen.Press(game.Id, ManagedDisplay.F11);
        // The window manager gives the size back and moves the window in two steps: wait for both.
        var back = Window(game, w => !FullScreen(w) && w.Content == windowed.Content, "after F11 again");
        Quit(game);
        Assert.Equal(windowed.Content, back.Content);
        Assert.Equal((windowed.Content.Width, windowed.Content.Height, false), Remembered());
    }

    [WindowManagerFact]
    public void TheSettingsSwitchFillsTheScreenAndSaysSo()
    {
        var shot = Path.Combine(folder, "settings.png");
        var texts = Path.Combine(folder, "settings.txt");
        // The labels to click are French, so the culture is fixed. The settings open at frame 30,
        // the switch is clicked at frame 34, and the run ends by itself at frame 60.
        using var game = Screen.StartGame(folder, "--screenshot", shot, "--frames", "60", "--dump-texts", texts,
            "--dev-account", "zoe:pw12345", "--Velmora:Adverts:Provider", "instant", "--Velmora:Culture", "fr-FR",
            "--click-text", "PARAMETRES@30", "--click-text", "PLEIN ÉCRAN : OFF@34");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the scripted run did not end");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{ReadLog()}");

        Assert.Contains("PLEIN ÉCRAN : ON", File.ReadAllLines(texts));
        var picture = Screenshot.Load(shot);
        // The label alone could change without the window following; the picture's size shows that
        // the screen was really filled.
        Assert.Equal((ScreenWidth, ScreenHeight), (picture.Width, picture.Height));
    }
}
