/*
 * Binds the native Xlib functions, and one from the XTest extension, that tests use to inspect
 * windows and send keys. A connection from XOpenDisplay is passed to the calls that talk to the
 * display, and XCloseDisplay ends its use. X11Windows shows the usual path: open, install an error
 * handler, list the root's children, read their class hints, free what Xlib allocated, then close.
 */
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The Xlib calls the window tests make, in one place; windows and atoms are pointer-sized ids.</summary>
internal static unsafe partial class X11
{
    private const string Library = "libX11.so.6";

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    public static partial int XFlush(nint display);

    [LibraryImport(Library)]
    public static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// Offset and length count 32-bit units, but items of format 32 come back as C longs, so 8
    /// bytes apart in a 64-bit process. The data goes back through XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint type, out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);

    [LibraryImport(Library)]
    public static partial int XFree(nint data);

    /// <summary>The children come as an array of window ids to give back with <see cref="XFree"/>.</summary>
    [LibraryImport(Library)]
    public static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(Library)]
    public static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(Library)]
    public static partial int XTranslateCoordinates(nint display, nint source, nint destination, int x, int y,
        out int destinationX, out int destinationY, out nint child);

    [LibraryImport(Library)]
    public static partial int XGetInputFocus(nint display, out nint focused, out int revertTo);

    [LibraryImport(Library)]
    public static partial byte XKeysymToKeycode(nint display, nuint keysym);

    /// <summary>
    /// Zero means no hint was read and the struct must not be used; otherwise both strings belong
    /// to the caller.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetClassHint(nint display, nint window, ClassHint* hint);

    /// <summary>
    /// The handler is shared by the whole process, so callers keep the returned one and put it
    /// back.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport("libXtst.so.6")]
    public static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [StructLayout(LayoutKind.Sequential)]
    public struct ClassHint
    {
        /// <summary>
        /// Field order matches the native struct, which Xlib fills through the pointer.
        /// </summary>
        public nint Name;
        public nint Class;
    }
}
