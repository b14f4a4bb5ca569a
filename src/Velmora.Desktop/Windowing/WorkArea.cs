using System.Runtime.InteropServices;

namespace Velmora.Desktop.Windowing;

/// <summary>
/// The part of the desktop a window may use: the screen less the panels and task bars. An X11 window
/// manager publishes it (_NET_WORKAREA, for the whole desktop); elsewhere, or without one, it is
/// unknown and the monitors are used whole.
/// </summary>
internal static partial class WorkArea
{
    private const string X11 = "libX11.so.6";
    private const nint Cardinal = 6;

    /// <summary>The desktop's work area, or null when the system does not say.</summary>
    public static ScreenRect? Read()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            return ReadX11();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Each monitor less what the work area leaves out of it; a monitor it misses is kept whole.</summary>
    public static List<ScreenRect> OfMonitors(IReadOnlyList<ScreenRect> monitors, ScreenRect? desktop)
    {
        var areas = new List<ScreenRect>(monitors.Count);
        foreach (var m in monitors)
        {
            var area = m;
            if (desktop is { } d)
            {
                var x = Math.Max(m.X, d.X);
                var y = Math.Max(m.Y, d.Y);
                var right = Math.Min(m.X + m.Width, d.X + d.Width);
                var bottom = Math.Min(m.Y + m.Height, d.Y + d.Height);
                if (right > x && bottom > y)
                    area = new ScreenRect(x, y, right - x, bottom - y);
            }
            areas.Add(area);
        }
        return areas;
    }

    private static unsafe ScreenRect? ReadX11()
    {
        var display = XOpenDisplay(0);
        if (display == 0)
            return null;
        try
        {
            var root = XDefaultRootWindow(display);
            var desktop = 0;
            if (Property(display, root, "_NET_CURRENT_DESKTOP", 1) is [var current])
                desktop = (int)current;
            // Four numbers a desktop: x, y, width, height.
            var values = Property(display, root, "_NET_WORKAREA", 4 * (desktop + 1));
            if (values is null || values.Length < 4 * (desktop + 1))
                return null;
            var at = 4 * desktop;
            var area = new ScreenRect((int)values[at], (int)values[at + 1], (int)values[at + 2], (int)values[at + 3]);
            return area.Width > 0 && area.Height > 0 ? area : null;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>A 32-bit CARDINAL property of the window (held in C longs by Xlib), or null.</summary>
    private static unsafe long[]? Property(nint display, nint window, string name, int count)
    {
        var atom = XInternAtom(display, name, onlyIfExists: 1);
        if (atom == 0)
            return null;
        if (XGetWindowProperty(display, window, atom, 0, count, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
            return null;
        try
        {
            if (format != 32)
                return null;
            var values = new long[Math.Min((int)items, count)];
            for (var i = 0; i < values.Length; i++)
                values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint type, out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);
}
