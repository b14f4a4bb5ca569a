using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>
/// Reads the window's mouse and keyboard once per frame and queues what the engine understands, in the
/// order it happened: pointer presses, releases and moves at world points, typed text (any Unicode),
/// keys with their modifiers (held editing keys repeat), and Ctrl+V (Cmd+V on macOS) pasting the
/// clipboard. Presses and releases come from <see cref="PointerButtons"/>, which sees each one even when
/// both fall between two frames.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    private readonly StringBuilder typed = new();
    private readonly float surfaceWidth;
    private readonly float surfaceHeight;
    private readonly PointerButtons buttons;
    private Vector2 lastMoved = new(float.NaN);

    public RaylibInput(float surfaceWidth, float surfaceHeight, PointerButtons buttons)
    {
        this.surfaceWidth = surfaceWidth;
        this.surfaceHeight = surfaceHeight;
        this.buttons = buttons;
    }

    /// <summary>The pointer on the design surface, or NaN outside it.</summary>
    public Vector2 Pointer { get; private set; } = new(float.NaN);

    public void Poll(InputQueue queue, Letterbox surface)
    {
        var mouse = Raylib.GetMousePosition();
        Pointer = surface.Contains(mouse) ? surface.ToDesign(mouse) : new Vector2(float.NaN);
        if (!float.IsNaN(Pointer.X) && Pointer != lastMoved)
        {
            lastMoved = Pointer;
            queue.PointerMove(ToWorld(Pointer));
        }
        PollButtons(queue, surface);

        typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(cp))
                typed.Append(new Rune(cp).ToString());
        }
        // Text typed before the keys of the same frame: "name" then Enter submits the whole name.
        if (typed.Length > 0)
            queue.Type(typed.ToString());

        var held = KeyMap.Modifiers();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (KeyMap.IsPaste(key, held))
                Paste(queue);
            else if (KeyMap.ToEngine(key) is var mapped and not Key.None)
                queue.Key(mapped, held);
        }
        foreach (var key in Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(key))
                queue.Key(KeyMap.ToEngine(key), held, repeat: true);
        }
    }

    private void PollButtons(InputQueue queue, Letterbox surface)
    {
        Span<PointerButtons.Change> changes = stackalloc PointerButtons.Change[PointerButtons.Capacity];
        var count = buttons.Take(changes);
        for (var i = 0; i < count; i++)
        {
            var change = changes[i];
            // A release off the surface still ends the press; a press there goes nowhere.
            var onSurface = surface.Contains(change.Window);
            if (change.Down && !onSurface)
                continue;
            var world = ToWorld(onSurface ? surface.ToDesign(change.Window) : new Vector2(-1e6f));
            if (change.Down)
                queue.PointerDown(world);
            else
                queue.PointerUp(world);
        }
    }

    /// <summary>Design surface (top-left origin, y down) to world (centre origin, y up).</summary>
    public Vector2 ToWorld(Vector2 design) => new(design.X - surfaceWidth / 2, surfaceHeight / 2 - design.Y);

    private static void Paste(InputQueue queue)
    {
        var text = Raylib.GetClipboardText_();
        if (!string.IsNullOrEmpty(text))
            queue.Paste(text);
    }
}
