using System.Runtime.InteropServices;

namespace Velmora.Desktop.Windowing;

/// <summary>
/// Whether a window can open at all. The window library ends the process (signal 11) when it finds no X
/// display, before the game could say anything, so the display is asked first: unset, or set and not
/// answering, the game says so in one line and exits.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a display answers (or the system always has one); else why there is none.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library speaks X11 only: under Wayland it needs XWayland's DISPLAY.
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset)"
                : "no X display to open a window on (WAYLAND_DISPLAY is set, but DISPLAY is not: XWayland is needed)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null; // The window library will say what it lacks.
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = ((delegate* unmanaged<nint, nint>)open)(name);
                if (connection == 0)
                    return $"the display {display} does not answer";
                _ = ((delegate* unmanaged<nint, int>)close)(connection);
                return null;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
