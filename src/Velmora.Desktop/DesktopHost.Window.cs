using Raylib_cs;
using Velmora.Desktop.Windowing;

namespace Velmora.Desktop;

internal sealed partial class DesktopHost
{
    private (int X, int Y, int Width, int Height)? windowed;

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

    /// <summary>Puts the window back where the player left it, on a monitor that is there now.</summary>
    private void Place(int width, int height)
    {
        if (remembered is null)
            return;
        var monitors = new List<ScreenRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var position = remembered.X is { } x && remembered.Y is { } y ? (x, y) : ((int, int)?)null;
        var fit = WindowPlacement.Fit(width, height, position, monitors, MinWidth, MinHeight);
        if ((fit.Width, fit.Height) != (width, height))
            Raylib.SetWindowSize(fit.Width, fit.Height);
        if (fit.Position is { } p)
            Raylib.SetWindowPosition(p.X, p.Y);
        if (remembered.FullScreen && options.ScreenshotPath is null)
            ToggleFullScreen();
    }

    private void ToggleFullScreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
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
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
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
