using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Velmora.Desktop.Tests.Window.X11;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// A virtual X server of a given size with a real window manager (openbox) on it, for one test: the
/// game is started on it, the test reads where the manager put the game's window and presses keys as
/// a player's keyboard would (XTest). Both stop with the test, or with the test run if it is killed.
/// </summary>
internal sealed partial class ManagedDisplay : IDisposable
{
    private readonly Process server;
    private readonly Process manager;
    private readonly nint display;

    public ManagedDisplay(int width, int height)
    {
        server = Guarded(Find("Xvfb")!, ["-displayfd", "1", "-noreset", "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24"]);
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
            throw new InvalidOperationException("Xvfb did not start");
        Name = ":" + number.Result.Trim();
        display = XOpenDisplay(Name);
        if (display == 0)
            throw new InvalidOperationException("cannot connect to " + Name);
        manager = Guarded(Find("openbox")!, [], Name);
        manager.OutputDataReceived += (_, _) => { };
        manager.BeginOutputReadLine();
        // The manager is up once it names its check window on the root.
        var waited = Stopwatch.StartNew();
        while (RootWindows("_NET_SUPPORTING_WM_CHECK").Length == 0)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException("openbox did not start on " + Name);
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether a test can have one: Linux with Xvfb, openbox and the XTest library.</summary>
    public static bool Available =>
        OperatingSystem.IsLinux() && Find("Xvfb") is not null && Find("openbox") is not null
        && NativeLibrary.TryLoad("libXtst.so.6", out _) && NativeLibrary.TryLoad("libX11.so.6", out _);

    /// <summary>The display's name, ":12".</summary>
    public string Name { get; }

    /// <summary>Starts the game on this display, its files in <paramref name="folder"/>.</summary>
    public Process StartGame(string folder, params string[] arguments)
    {
        var game = DesktopProcess.StartOn(Name, folder, arguments);
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>The game's top-level window as the manager frames it (title bar and border included), and its content.</summary>
    public (Rect Frame, Rect Content)? WindowOf(int pid)
    {
        foreach (var window in RootWindows("_NET_CLIENT_LIST"))
        {
            if (Cardinals(window, "_NET_WM_PID") is [var owner] && owner == pid)
                return (Geometry(FrameOf(window)), Geometry(window));
        }
        return null;
    }

    /// <summary>Waits until the game's window is mapped and <paramref name="wanted"/> of it; the last seen when it never is.</summary>
    public (Rect Frame, Rect Content)? WaitFor(int pid, Func<(Rect Frame, Rect Content), bool> wanted, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        (Rect, Rect)? seen;
        do
        {
            seen = WindowOf(pid);
            if (seen is { } s && wanted(s))
                return s;
            Thread.Sleep(100);
        }
        while (waited.Elapsed < timeout);
        return seen;
    }

    /// <summary>
    /// Presses and releases a key (an X keysym) as the keyboard would, once the manager has given the
    /// game's window the focus (a key pressed before goes to no one).
    /// </summary>
    public void Press(int pid, ulong keysym)
    {
        var waited = Stopwatch.StartNew();
        while (!HasFocus(pid) && waited.Elapsed < TimeSpan.FromSeconds(15))
            Thread.Sleep(50);
        var code = XKeysymToKeycode(display, (nuint)keysym);
        _ = XTestFakeKeyEvent(display, code, 1, 0);
        _ = XFlush(display);
        Thread.Sleep(60);
        _ = XTestFakeKeyEvent(display, code, 0, 0);
        _ = XFlush(display);
    }

    public const ulong F11 = 0xffc8;

    private bool HasFocus(int pid)
    {
        _ = XGetInputFocus(display, out var focused, out _);
        foreach (var window in RootWindows("_NET_CLIENT_LIST"))
        {
            if (window == focused && Cardinals(window, "_NET_WM_PID") is [var owner] && owner == pid)
                return true;
        }
        return false;
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        foreach (var p in new[] { manager, server })
        {
            try
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(TimeSpan.FromSeconds(5)))
                    p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                // Already gone.
            }
            p.Dispose();
        }
    }

    /// <summary>A rectangle of the screen.</summary>
    public readonly record struct Rect(int X, int Y, int Width, int Height)
    {
        public bool Inside(int width, int height) => X >= 0 && Y >= 0 && X + Width <= width && Y + Height <= height;

        public override string ToString() => $"{Width}x{Height} at {X},{Y}";
    }

    private static Process Guarded(string program, string[] arguments, string? onDisplay = null)
    {
        var process = GuardedProcess.Start(program, arguments, onDisplay);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static string? Find(string program) => GuardedProcess.Find(program);

    private nint[] RootWindows(string property) => Cardinals(XDefaultRootWindow(display), property).Select(v => (nint)v).ToArray();

    /// <summary>A window's list property of 32-bit items (held in C longs), or nothing.</summary>
    private unsafe long[] Cardinals(nint window, string name)
    {
        var atom = XInternAtom(display, name, 1);
        if (atom == 0 || XGetWindowProperty(display, window, atom, 0, 1024, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
            return [];
        try
        {
            if (format != 32)
                return [];
            var values = new long[(int)items];
            for (var i = 0; i < values.Length; i++)
                values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>The window's ancestor just below the root: the manager's frame around it.</summary>
    private nint FrameOf(nint window)
    {
        while (XQueryTree(display, window, out var root, out var parent, out var children, out _) != 0)
        {
            if (children != 0)
                _ = XFree(children);
            if (parent == root || parent == 0)
                break;
            window = parent;
        }
        return window;
    }

    private Rect Geometry(nint window)
    {
        _ = XGetGeometry(display, window, out var root, out _, out _, out var width, out var height, out _, out _);
        _ = XTranslateCoordinates(display, window, root, 0, 0, out var x, out var y, out _);
        return new Rect(x, y, (int)width, (int)height);
    }
}

/// <summary>A table of cases that needs a virtual X server with a window manager.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowManagerTheoryAttribute : TheoryAttribute
{
    public WindowManagerTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!ManagedDisplay.Available)
            Skip = "Needs Linux with Xvfb, openbox and libXtst (apt-get install xvfb openbox libxtst6).";
    }
}

/// <summary>A test that needs a virtual X server with a window manager (Linux, Xvfb, openbox).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!ManagedDisplay.Available)
            Skip = "Needs Linux with Xvfb, openbox and libXtst (apt-get install xvfb openbox libxtst6).";
    }
}
