using System.Runtime.InteropServices;
using static Velmora.Desktop.Tests.Window.X11;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The X11 classes (WM_CLASS: instance and class names) of the top-level windows on a display.</summary>
internal static unsafe class X11Windows
{
    public static List<(string Name, string Class)> Classes(string display)
    {
        var connection = XOpenDisplay(display);
        Assert.True(connection != 0, $"the display {display} does not answer");
        // Other tests' games open and close windows on the same display meanwhile: asking about one that has
        // just gone is an X error, and Xlib's default handler ends the whole test process with exit code 1.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var found = new List<(string, string)>();
            Assert.NotEqual(0, XQueryTree(connection, XDefaultRootWindow(connection), out _, out _, out var list, out var count));
            var children = (nint*)list;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    ClassHint hint;
                    if (XGetClassHint(connection, children[i], &hint) == 0)
                        continue;
                    found.Add((Marshal.PtrToStringUTF8(hint.Name) ?? "", Marshal.PtrToStringUTF8(hint.Class) ?? ""));
                    _ = XFree(hint.Name);
                    _ = XFree(hint.Class);
                }
            }
            finally
            {
                if (children != null)
                    _ = XFree(list);
            }
            return found;
        }
        finally
        {
            _ = XCloseDisplay(connection);
            _ = XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;
}
