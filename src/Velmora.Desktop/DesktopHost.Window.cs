using Raylib_cs;
using Velmora.Desktop.Windowing;
using Velmora.Engine;

namespace Velmora.Desktop;

internal sealed partial class DesktopHost : IWindowMode
{
    private (int X, int Y, int Width, int Height)? windowed;
    private bool fullScreenShown;
    private bool? fullScreenAsked;

    /// <summary>For the settings' switch: whether the window is full screen; a change is made before the next frame.</summary>
    public bool FullScreen
    {
        get => fullScreenAsked ?? fullScreenShown;
        set => fullScreenAsked = value;
    }

    /// <summary>
    /// The multisampling setting, needed before the window opens: from the command line or the
    /// environment at once; the configuration, still loading, is waited for only when an
    /// appsettings.json could hold it, so a start does not wait for the configuration's code.
    /// </summary>
    private string? MultisamplingSetting(Task<Dictionary<string, string>>? configuration)
    {
        if (options.Multisampling is { } given)
            return given;
        if (configuration is null || !File.Exists(Path.Combine(AppContext.BaseDirectory, Embedded.DesktopConfiguration.FileName)))
            return null;
        try
        {
            return configuration.Result.GetValueOrDefault(Multisampling.Key);
        }
        catch (AggregateException)
        {
            // A configuration that does not load is reported by the start-up; the window takes the default.
            return null;
        }
    }

    /// <summary>
    /// Puts the window back where the player left it, on the work area of a monitor that is there now; a
    /// first start's window takes most of the work area of the monitor it opened on. A size given on the
    /// command line, or a screenshot run (the same pictures on any machine), keeps its size.
    /// </summary>
    private void Place(int width, int height)
    {
        if (remembered is null && (options.WindowSize is not null || options.ScreenshotPath is not null))
            return;
        var monitors = new List<ScreenRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var areas = WorkArea.OfMonitors(monitors, WorkArea.Read());
        var content = areas.ConvertAll(WindowPlacement.ForContent);
        if (remembered is null)
        {
            if (areas.Count == 0)
                return;
            var on = Math.Clamp(Raylib.GetCurrentMonitor(), 0, areas.Count - 1);
            var area = areas[on];
            var first = WindowPlacement.FirstStart(area, MinWidth, MinHeight);
            var placed = WindowPlacement.Fit(first.Width, first.Height, (first.X, first.Y), [content[on]], MinWidth, MinHeight);
            var at = placed.Position!.Value;
            Raylib.SetWindowSize(placed.Width, placed.Height);
            Raylib.SetWindowPosition(at.X, at.Y);
            log.Info($"Window: first start, {placed.Width}x{placed.Height} at {at.X},{at.Y} on a work area of {area.Width}x{area.Height} at {area.X},{area.Y}");
            return;
        }
        var position = remembered.X is { } x && remembered.Y is { } y ? (x, y) : ((int, int)?)null;
        var fit = WindowPlacement.Fit(width, height, position, content, MinWidth, MinHeight);
        if ((fit.Width, fit.Height) != (width, height))
            Raylib.SetWindowSize(fit.Width, fit.Height);
        if (fit.Position is { } p)
            Raylib.SetWindowPosition(p.X, p.Y);
        if (remembered.FullScreen && options.ScreenshotPath is null)
            ToggleFullScreen();
        fullScreenShown = IsFullScreen;
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Before each frame: F11, or the settings' switch, turns full screen on or off. True when it changed.</summary>
    private bool UpdateWindowMode(bool keyPressed)
    {
        var shown = IsFullScreen;
        var wanted = fullScreenAsked ?? shown;
        fullScreenAsked = null;
        if (keyPressed)
            wanted = !shown;
        if (wanted != shown)
        {
            ToggleFullScreen();
            log.Info(wanted ? "Window: full screen" : "Window: windowed");
        }
        fullScreenShown = IsFullScreen;
        return wanted != shown;
    }

    private void ToggleFullScreen()
    {
        if (!IsFullScreen)
            windowed = CurrentWindow();
        Raylib.ToggleBorderlessWindowed();
    }

    private static (int X, int Y, int Width, int Height)? CurrentWindow()
    {
        if (Raylib.IsWindowMinimized())
            return null;
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Remembers the window for the next start; screenshot runs leave the player's file alone.</summary>
    private void SaveWindowState()
    {
        if (!open || options.ScreenshotPath is not null)
            return;
        var full = IsFullScreen;
        var rect = full ? windowed : CurrentWindow() ?? windowed;
        WindowState state;
        if (rect is { } r)
            state = new WindowState(r.Width, r.Height, r.X, r.Y, full, renderer);
        else if (remembered is not null)
            state = remembered with { FullScreen = full, Renderer = renderer ?? remembered.Renderer };
        else
            state = new WindowState(DefaultWidth, DefaultHeight, FullScreen: full, Renderer: renderer);
        state.Save(stateFolder, log);
    }
}
