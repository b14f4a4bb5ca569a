using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>
/// Turns the window's events of each frame into what the engine understands, in the order they
/// happened: pointer presses, releases and moves at world points, typed text (any Unicode), keys with
/// their modifiers (held keys repeat), and Ctrl+V (Cmd+V on macOS) pasting the clipboard.
/// </summary>
internal sealed class RaylibInput
{
    private readonly StringBuilder typed = new();
    private float surfaceWidth;
    private float surfaceHeight;
    private readonly WindowEvents events;
    private Vector2 lastMoved = new(float.NaN);

    public RaylibInput(float surfaceWidth, float surfaceHeight, WindowEvents events)
    {
        this.surfaceWidth = surfaceWidth;
        this.surfaceHeight = surfaceHeight;
        this.events = events;
    }

    /// <summary>The pointer on the design surface, or NaN outside it.</summary>
    public Vector2 Pointer { get; private set; } = new(float.NaN);

    /// <summary>
    /// Whether F11, the window's own key, was pressed since the last poll: read from the events, so a
    /// tap shorter than a slow frame is not lost.
    /// </summary>
    public bool FullScreenKey { get; private set; }

    public void Poll(InputQueue queue, Letterbox surface)
    {
        FullScreenKey = false;
        // The surface changes shape with the window (portrait or landscape).
        surfaceWidth = surface.DesignWidth;
        surfaceHeight = surface.DesignHeight;
        var mouse = Raylib.GetMousePosition();
        Pointer = surface.Contains(mouse) ? surface.ToDesign(mouse) : new Vector2(float.NaN);
        if (!float.IsNaN(Pointer.X) && Pointer != lastMoved)
        {
            lastMoved = Pointer;
            queue.PointerMove(ToWorld(Pointer));
        }

        Span<WindowEvent> happened = stackalloc WindowEvent[WindowEvents.Capacity];
        var count = events.Take(happened);
        typed.Clear();
        for (var i = 0; i < count; i++)
        {
            var e = happened[i];
            if (e.Kind == WindowEventKind.Char)
            {
                if (Rune.IsValid(e.Code))
                    typed.Append(new Rune(e.Code).ToString());
                continue;
            }
            // Characters typed before this event reach the field before it.
            FlushTyped(queue);
            if (e.Kind == WindowEventKind.Button)
                Button(queue, surface, e);
            else if (e.Code == (int)KeyboardKey.F11)
                FullScreenKey |= e.IsDown;
            else
                Key(queue, e);
        }
        FlushTyped(queue);
    }

    /// <summary>Design surface (top-left origin, y down) to world (centre origin, y up).</summary>
    public Vector2 ToWorld(Vector2 design) => new(design.X - surfaceWidth / 2, surfaceHeight / 2 - design.Y);

    private void FlushTyped(InputQueue queue)
    {
        if (typed.Length == 0)
            return;
        queue.Type(typed.ToString());
        typed.Clear();
    }

    private void Button(InputQueue queue, Letterbox surface, in WindowEvent e)
    {
        // A release off the surface still ends the press; a press there goes nowhere.
        var onSurface = surface.Contains(e.Window);
        if (e.IsDown && !onSurface)
            return;
        var world = onSurface ? ToWorld(surface.ToDesign(e.Window)) : new Vector2(float.MaxValue);
        if (e.IsDown)
            queue.PointerDown(world);
        else
            queue.PointerUp(world);
    }

    private static void Key(InputQueue queue, in WindowEvent e)
    {
        var key = (KeyboardKey)e.Code;
        if (KeyMap.IsPaste(key, e.Modifiers))
        {
            if (e.IsDown)
                Paste(queue);
            return;
        }
        if (KeyMap.ToEngine(key) is var mapped and not Engine.Key.None)
            queue.Key(mapped, e.Modifiers, repeat: !e.IsDown);
    }

    private static void Paste(InputQueue queue)
    {
        var text = Raylib.GetClipboardText_();
        if (!string.IsNullOrEmpty(text))
            queue.Paste(text);
    }
}
