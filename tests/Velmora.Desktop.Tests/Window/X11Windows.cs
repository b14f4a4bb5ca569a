using System.Runtime.InteropServices;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The X11 classes (WM_CLASS: instance and class names) of the top-level windows on a display.</summary>
internal static unsafe partial class X11Windows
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
            Assert.NotEqual(0, XQueryTree(connection, XDefaultRootWindow(connection), out _, out _, out var children, out var count));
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
                    _ = XFree((nint)children);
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

    [StructLayout(LayoutKind.Sequential)]
    private struct ClassHint
    {
        public nint Name;
        public nint Class;
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetClassHint(nint display, nuint window, ClassHint* hint);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}
