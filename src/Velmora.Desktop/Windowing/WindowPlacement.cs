namespace Velmora.Desktop.Windowing;

/// <summary>A rectangle of the desktop in screen coordinates.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Overlap(ScreenRect other)
    {
        var w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        var h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where a window opens: a first one on the monitor's work area, a remembered one on the monitors there are now.</summary>
internal static class WindowPlacement
{
    /// <summary>How much of the work area, each way, a first start's window takes.</summary>
    public const double FirstShare = 0.8;

    /// <summary>The widest a first start's window is, for its height: an ultra-wide monitor gets no band.</summary>
    public const double WidestShape = 21.0 / 9;

    /// <summary>
    /// Room left for the frame a window manager draws around the window's content: a title bar above
    /// (openbox's is 20 pixels, GNOME's and Windows' over 30) and a border elsewhere. The window's size and
    /// position are its content's, so without it a window put at the top of the screen has its title
    /// bar, the handle to move it, above the screen.
    /// </summary>
    public const int TitleBar = 40;

    public const int Border = 8;

    /// <summary>Where a window's content may lie on a work area so that its frame lies on it too.</summary>
    public static ScreenRect ForContent(ScreenRect area) =>
        area.Width > 4 * Border && area.Height > 2 * TitleBar
            ? new ScreenRect(area.X + Border, area.Y + TitleBar, area.Width - 2 * Border, area.Height - TitleBar - Border)
            : area;

    /// <summary>
    /// The window of a first start: most of the work area and of its shape (landscape on a landscape
    /// monitor), centred, so that its frame and title bar lie on the screen too.
    /// </summary>
    public static (int Width, int Height, int X, int Y) FirstStart(ScreenRect area, int minWidth, int minHeight)
    {
        var h = Math.Max(minHeight, (int)(area.Height * FirstShare));
        var w = Math.Max(minWidth, Math.Min((int)(area.Width * FirstShare), (int)(h * WidestShape)));
        return (w, h, area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2);
    }

    /// <summary>
    /// The remembered rectangle, shrunk to fit the monitor it mostly lies on and moved wholly onto it;
    /// one that lies on no monitor (a monitor unplugged) is centred on the first. A position of null
    /// leaves the window where the system puts it.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)? Position) Fit(
        int width, int height, (int X, int Y)? position, IReadOnlyList<ScreenRect> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0)
            return (Math.Max(width, minWidth), Math.Max(height, minHeight), position);
        var wanted = new ScreenRect(position?.X ?? 0, position?.Y ?? 0, width, height);
        var monitor = monitors[0];
        var best = 0;
        if (position is not null)
        {
            foreach (var m in monitors)
            {
                var overlap = m.Overlap(wanted);
                if (overlap > best)
                {
                    best = overlap;
                    monitor = m;
                }
            }
        }
        var w = Math.Clamp(width, minWidth, Math.Max(minWidth, monitor.Width));
        var h = Math.Clamp(height, minHeight, Math.Max(minHeight, monitor.Height));
        if (position is null)
            return (w, h, null);
        if (best == 0)
            return (w, h, (monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2));
        var x = Math.Clamp(wanted.X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - w));
        var y = Math.Clamp(wanted.Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - h));
        return (w, h, (x, y));
    }
}
