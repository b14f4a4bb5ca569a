/*
 * Opens a real Raylib window and sends it a left-button press and release through a separate X
 * connection, to check that PointerButtons records both. The order matters: create the window,
 * hook the buttons, send both events, and only then poll. Raylib's own pressed state is watched
 * alongside, because the test means something only if both events arrived in a single poll. The
 * native functions it needs come from libX11 and from GLFW symbols looked up at run time.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop.Input;
using Velmora.Desktop.Tests.Rendering;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Input;

/// <summary>
/// The real window under X: a press and its release sent together reach the window library in one
/// poll, as a touchpad tap or a quick click on a slow frame does. Raylib's per-frame state misses it;
/// the hooked buttons must report both, in order.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PointerButtonsTests
{
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;

    [DisplayFact]
    public void APressAndItsReleaseWithinOnePollAreBothSeenInOrder()
    {
        // X11 exists only on Linux here; elsewhere the test returns without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        var log = new ListLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(300, 300, "pointer buttons");
        try
        {
            var buttons = new PointerButtons();
            buttons.Hook(log);
            Assert.True(buttons.IsHooked, string.Join('\n', log.All));
            var window = X11Window();
            Assert.NotEqual(0ul, window);
            // A null name opens the display named by the DISPLAY variable. This connection is
            // separate from the window's own, so the events travel through the X server.
            var connection = XOpenDisplay(0);
            Assert.NotEqual(0, connection);
            try
            {
                Send(connection, window, ButtonPress);
                Send(connection, window, ButtonRelease);
                // Xlib buffers requests; the flush sends press and release off together, before
                // the first poll.
                _ = XFlush(connection);
            }
            finally
            {
                _ = XCloseDisplay(connection);
            }

            var seen = new List<bool>();
            var sawPressed = false;
            Span<PointerButtons.Change> changes = stackalloc PointerButtons.Change[PointerButtons.Capacity];
            // At most 200 polls 10 milliseconds apart, about two seconds, ending as soon as both
            // changes are seen.
            for (var i = 0; i < 200 && seen.Count < 2; i++)
            {
                Thread.Sleep(10);
                Raylib.PollInputEvents();
                // Raylib compares the state between polls, so a press already released within the
                // same poll leaves this false.
                sawPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
                var count = buttons.Take(changes);
                for (var c = 0; c < count; c++)
                    seen.Add(changes[c].Down);
            }

            Assert.Equal([true, false], seen);
            // If Raylib saw the press, the events were split over two polls, and the order found
            // above would say nothing about the case under test.
            Assert.False(sawPressed, "both events came in separate polls: the test proves nothing");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Gets the X window id from the GLFW context current on this thread, so it must run after
    /// InitWindow. It returns 0 when a symbol is missing, which the caller's assertion reports.
    /// </summary>
    private static ulong X11Window()
    {
        var current = LocalSymbols.Find("glfwGetCurrentContext");
        var getX11 = LocalSymbols.Find("glfwGetX11Window");
        if (current == 0 || getX11 == 0)
            return 0;
        var glfwWindow = Marshal.GetDelegateForFunctionPointer<CurrentContext>(current)();
        return Marshal.GetDelegateForFunctionPointer<X11WindowOf>(getX11)(glfwWindow);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint CurrentContext();

    /// <summary>
    /// An X window id is an unsigned long, 64 bits wide on 64-bit Linux.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate ulong X11WindowOf(nint window);

    /// <summary>A button event for the left button at (50, 60), laid out as Xlib's XButtonEvent on 64-bit.</summary>
    private static void Send(nint display, ulong window, int type)
    {
        // XEvent is a union padded to 24 longs, 24 × 8 = 192 bytes, and Xlib may read the full
        // size. Fields not written below stay zero.
        var e = new byte[192];
        var span = e.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, type);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 1);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], display);
        BinaryPrimitives.WriteUInt64LittleEndian(span[32..], window);
        BinaryPrimitives.WriteUInt64LittleEndian(span[40..], XDefaultRootWindow(display));
        BinaryPrimitives.WriteInt32LittleEndian(span[64..], 50);
        BinaryPrimitives.WriteInt32LittleEndian(span[68..], 60);
        // Offset 84 holds the button number, where 1 is the left button; the next write sets
        // same_screen.
        BinaryPrimitives.WriteUInt32LittleEndian(span[84..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[88..], 1);
        // The mask has to match the event type: bit 2 selects button presses and bit 3 releases.
        var mask = type == ButtonPress ? 1L << 2 : 1L << 3;
        // XSendEvent returns zero when the event could not be converted to wire form.
        Assert.NotEqual(0, XSendEvent(display, window, 0, mask, e));
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, byte[] e);
}
