using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>
/// Every left-button press and release, key press and typed character, in the order they happened.
/// Raylib keeps only each button's state at each frame, so a click shorter than a frame (a touchpad
/// tap, a quick click on a slow frame) leaves it unchanged and is lost, and it queues keys and
/// characters apart, so "ab", Backspace, "c" typed within a frame comes out of order. Where the window
/// library's own callbacks can be reached, they are chained here and each event is recorded as it
/// happens; elsewhere Raylib's per-frame state and queues are read, as before.
/// </summary>
internal sealed unsafe class WindowEvents
{
    public const int Capacity = 128;

    private static readonly WindowEvent[] Recorded = new WindowEvent[Capacity];
    private static int recordedCount;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previousButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> previousKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> previousChar;

    /// <summary>True when every event is seen as it happens.</summary>
    public bool IsHooked { get; private set; }

    /// <summary>
    /// Hooks the open window's events where the platform allows it (one log line otherwise). Called once
    /// the first frame is shown: reading the library's symbols need not delay it.
    /// </summary>
    public void Hook(ILog log)
    {
        if (IsHooked)
            return;
        try
        {
            var found = LocalSymbols.Find("glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
            if (Array.TrueForAll(found, static f => f != 0)
                && ((delegate* unmanaged[Cdecl]<nint>)found[0])() is var window and not 0)
            {
                var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found[1];
                var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)found[2];
                var setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)found[3];
                previousButton = setButton(window, &OnButton);
                previousKey = setKey(window, &OnKey);
                previousChar = setChar(window, &OnChar);
                if (previousButton != null && previousKey != null && previousChar != null)
                {
                    IsHooked = true;
                    return;
                }
                // Raylib had not set them all: put things back as they were and read its state instead.
                setButton(window, previousButton);
                setKey(window, previousKey);
                setChar(window, previousChar);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            log.Info($"Input: {e.GetType().Name} while hooking the window's events: {e.Message}");
        }
        log.Info("Input: mouse and keys are read once per frame on this platform; a click shorter than a frame may be missed");
    }

    /// <summary>Copies the events since the last call into <paramref name="into"/>, oldest first.</summary>
    public int Take(Span<WindowEvent> into)
    {
        if (!IsHooked)
            return ReadFrameState(into);
        var count = Math.Min(recordedCount, into.Length);
        Recorded.AsSpan(0, count).CopyTo(into);
        recordedCount = 0;
        return count;
    }

    /// <summary>Without the hook: the button's change this frame, then the characters, then the keys.</summary>
    private static int ReadFrameState(Span<WindowEvent> into)
    {
        var n = 0;
        var at = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            into[n++] = WindowEvent.Button(true, at);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            into[n++] = WindowEvent.Button(false, at);
        for (var cp = Raylib.GetCharPressed(); cp != 0 && n < into.Length; cp = Raylib.GetCharPressed())
            into[n++] = WindowEvent.Char(cp);
        var held = KeyMap.Modifiers();
        for (var key = Raylib.GetKeyPressed(); key != 0 && n < into.Length; key = Raylib.GetKeyPressed())
            into[n++] = WindowEvent.Key(key, held, repeat: false);
        foreach (var key in KeyMap.Repeating)
        {
            if (n < into.Length && Raylib.IsKeyPressedRepeat(key))
                into[n++] = WindowEvent.Key((int)key, held, repeat: true);
        }
        return n;
    }

    private static void Record(in WindowEvent e)
    {
        // A full buffer keeps the oldest events; only a frame stalled for a long time could fill it.
        if (recordedCount < Capacity)
            Recorded[recordedCount++] = e;
    }

    // These run inside the window library's event poll, on the main thread, once per event; Raylib's
    // own handler runs first so its state (and the position it reports) stays as it was.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        previousButton(window, button, action, mods);
        if (button == 0 && action is 0 or 1)
            Record(WindowEvent.Button(action == 1, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        previousKey(window, key, scancode, action, mods);
        if (action is 1 or 2)
            Record(WindowEvent.Key(key, (KeyModifiers)(mods & 0xF), repeat: action == 2));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        previousChar(window, codepoint);
        Record(WindowEvent.Char((int)codepoint));
    }
}

internal enum WindowEventKind { Button, Key, Char }

/// <summary>
/// One event of the window: a left-button press or release at a window point, a key press or repeat
/// (the window library's key codes, which are Raylib's) with the modifiers held, or a typed character.
/// </summary>
[StructLayout(LayoutKind.Auto)]
internal readonly record struct WindowEvent(WindowEventKind Kind, Vector2 Window, int Code, KeyModifiers Modifiers, bool IsDown)
{
    public static WindowEvent Button(bool down, Vector2 at) => new(WindowEventKind.Button, at, 0, KeyModifiers.None, down);

    /// <summary><see cref="IsDown"/> is false for the repeats of a held key.</summary>
    public static WindowEvent Key(int key, KeyModifiers held, bool repeat) => new(WindowEventKind.Key, default, key, held, !repeat);

    public static WindowEvent Char(int codepoint) => new(WindowEventKind.Char, default, codepoint, KeyModifiers.None, true);
}
