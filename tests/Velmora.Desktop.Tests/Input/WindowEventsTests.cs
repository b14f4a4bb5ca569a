/*
 * Opens a Raylib window, hooks WindowEvents to it, then acts as a second X client that sends a
 * click and three key presses over its own connection. Send builds the raw events and X11Window
 * finds the id to aim them at. The window is not polled until all five events are sent; from then
 * on each round polls Raylib, drains the hooked events with Take and turns them into short texts
 * by Describe. Hooking has to come before sending, and the window is closed last, also after a
 * failed assertion.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop.Input;
using Velmora.Desktop.Tests.Window;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Input;

/// <summary>
/// The real window under X, sent events in one batch so that they reach the window library in one
/// poll, as a touchpad tap, a quick click on a slow frame or fast typing does. Raylib's per-frame state
/// misses such a click and its queues keep keys apart from characters; the hooked events must report
/// everything, in order. The window opens in a process of its own.
/// </summary>
public sealed class WindowEventsTests
{
    /// <summary>
    /// Event type numbers of the X protocol. Send also picks the event mask by them, and a release
    /// takes its default arm.
    /// </summary>
    private const int KeyPress = 2;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;

    [WindowFact]
    public void AClickAndKeysTypedWithinOnePollAreAllSeenInOrder()
    {
        // Elsewhere the test passes without doing anything, as the body needs libX11.
        if (OperatingSystem.IsLinux())
            OwnWindowProcess.Run(SendAClickAndKeysInOneBatch);
    }

    private static void SendAClickAndKeysInOneBatch()
    {
        var log = new ListLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(300, 300, "window events");
        try
        {
            var events = new WindowEvents();
            events.Hook(log);
            Assert.True(events.IsHooked, string.Join('\n', log.All));
            var window = X11Window();
            Assert.NotEqual(0ul, window);

            // A null name makes Xlib take the display from the DISPLAY environment variable.
            var connection = XOpenDisplay(0);
            Assert.NotEqual(0, connection);
            try
            {
                Send(connection, window, ButtonPress, 1);
                Send(connection, window, ButtonRelease, 1);
                // The keysyms are a, BackSpace and c. Backspace yields a key but no character, so
                // three presses give five entries; with the two for the button that makes the
                // seven expected below.
                foreach (var keysym in new ulong[] { 0x61, 0xFF08, 0x63 })
                    Send(connection, window, KeyPress, XKeysymToKeycode(connection, keysym));
                // Xlib buffers requests on the client side, so without the flush some events might
                // not leave before the wait starts. No poll has run since the first Send, so all
                // five are still waiting for the window.
                _ = XFlush(connection);
            }
            finally
            {
                _ = XCloseDisplay(connection);
            }

            var seen = new List<string>();
            var sawPressed = false;
            // Allocated once outside the loop, because stackalloc inside it would take more stack
            // on each round until the method returns.
            Span<WindowEvent> taken = stackalloc WindowEvent[WindowEvents.Capacity];
            // Gives up after 200 rounds of 10 ms, about two seconds, so lost events end in a
            // failed comparison and not in a hang.
            for (var i = 0; i < 200 && seen.Count < 7; i++)
            {
                Thread.Sleep(10);
                Raylib.PollInputEvents();
                // Raylib compares the button's state at the end of two polls. A press and release
                // inside one poll end as "up", so this stays false unless the click was split.
                sawPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
                var count = events.Take(taken);
                for (var c = 0; c < count; c++)
                    seen.Add(Describe(taken[c]));
            }

            Assert.Equal(["down", "up", "key A", "char a", "key Backspace", "key C", "char c"], seen);
            Assert.False(sawPressed, "the click came in two polls: the test proves nothing");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Every kind other than Button and Key is shown as a character, with its code cast to char.
    /// </summary>
    private static string Describe(WindowEvent e) => e.Kind switch
    {
        WindowEventKind.Button => e.IsDown ? "down" : "up",
        WindowEventKind.Key => $"key {(KeyboardKey)e.Code}",
        _ => $"char {(char)e.Code}",
    };

    /// <summary>
    /// Gives 0 when either GLFW function is not found, which the caller turns into a failed
    /// assertion.
    /// </summary>
    private static ulong X11Window()
    {
        var found = LocalSymbols.Find("glfwGetCurrentContext", "glfwGetX11Window");
        if (found[0] == 0 || found[1] == 0)
            return 0;
        // GLFW keeps the current context per thread, so this has to run on the thread that opened
        // the window.
        var glfwWindow = Marshal.GetDelegateForFunctionPointer<CurrentContext>(found[0])();
        return Marshal.GetDelegateForFunctionPointer<X11WindowOf>(found[1])(glfwWindow);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint CurrentContext();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate ulong X11WindowOf(nint window);

    /// <summary>A key or button event at (50, 60), laid out as Xlib's XKeyEvent / XButtonEvent on 64-bit.</summary>
    private static void Send(nint display, ulong window, int type, uint detail)
    {
        // An XEvent takes 192 bytes on 64-bit: 24 longs. Fields not written below stay zero, among
        // them the time, the root coordinates and the modifier state, so keys arrive without Shift
        // or Control.
        var e = new byte[192];
        var span = e.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, type);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 1);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], display);
        BinaryPrimitives.WriteUInt64LittleEndian(span[32..], window);
        BinaryPrimitives.WriteUInt64LittleEndian(span[40..], XDefaultRootWindow(display));
        BinaryPrimitives.WriteInt32LittleEndian(span[64..], 50);
        BinaryPrimitives.WriteInt32LittleEndian(span[68..], 60);
        // The keycode and the button number share this offset in the two structures, so one writer
        // serves both.
        BinaryPrimitives.WriteUInt32LittleEndian(span[84..], detail);
        BinaryPrimitives.WriteInt32LittleEndian(span[88..], 1);
        // The masks are KeyPressMask, ButtonPressMask and ButtonReleaseMask; the X server delivers
        // the event to clients that selected that mask on the window. A new event type needs its
        // own arm, or it is sent as a release.
        var mask = type switch { KeyPress => 1L << 0, ButtonPress => 1L << 2, _ => 1L << 3 };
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
    private static extern byte XKeysymToKeycode(nint display, ulong keysym);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, byte[] e);
}
