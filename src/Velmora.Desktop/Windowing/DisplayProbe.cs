using System.Runtime.InteropServices;

namespace Velmora.Desktop.Windowing;

/// <summary>
/// Whether a window can open at all. The window library ends the process (signal 11) when it finds no X
/// display, before the game could say anything, so the display is asked first: unset, or set and not
/// answering, the game says so in one line and exits.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// The libraries the window library loads as it opens an X11 window with a GLX context, in its order. Its
    /// own copy of GLFW tries libGLX first.
    /// </summary>
    internal static readonly string[] WindowLibraries =
    [
        "libXxf86vm.so.1", "libXext.so.6", "libXi.so.6", "libXrandr.so.2", "libXrender.so.1",
        "libXcursor.so.1", "libXfixes.so.3", "libXinerama.so.1", "libX11-xcb.so.1", "libGLX.so.0",
    ];

    /// <summary>
    /// Null when a display answers (or the system always has one); else why there is none. Where one answers,
    /// the X libraries of <see cref="WindowLibraries"/> are left loaded.
    /// </summary>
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
        string? problem;
        try
        {
            problem = Ask(x11, display);
        }
        catch
        {
            NativeLibrary.Free(x11);
            throw;
        }
        if (problem is not null)
        {
            NativeLibrary.Free(x11);
            return problem;
        }
        // The window opens next, and its library would load these on the main thread as it does: loaded here,
        // on the probe's worker, while the main thread still checks the folders. libX11 stays for the same reason.
        foreach (var library in WindowLibraries)
            _ = NativeLibrary.TryLoad(library, out _);
        return null;
    }

    private static string? Ask(nint x11, string display)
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
}
