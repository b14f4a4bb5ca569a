using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Input;

/// <summary>
/// Reads the window's mouse and keyboard once per frame and queues what the engine understands:
/// presses at world points, typed text (any Unicode), backspace with key repeat, Tab, Enter, and
/// Ctrl+V (Cmd+V on macOS) pasting the clipboard.
/// </summary>
internal sealed class RaylibInput
{
    private readonly StringBuilder typed = new();
    private readonly float surfaceWidth;
    private readonly float surfaceHeight;

    public RaylibInput(float surfaceWidth, float surfaceHeight)
    {
        this.surfaceWidth = surfaceWidth;
        this.surfaceHeight = surfaceHeight;
    }

    /// <summary>The pointer on the design surface, or NaN outside it.</summary>
    public Vector2 Pointer { get; private set; } = new(float.NaN);

    public void Poll(InputQueue queue, Letterbox surface)
    {
        var mouse = Raylib.GetMousePosition();
        Pointer = surface.Contains(mouse) ? surface.ToDesign(mouse) : new Vector2(float.NaN);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !float.IsNaN(Pointer.X))
            queue.PointerPress(ToWorld(Pointer));

        typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(cp))
                typed.Append(new Rune(cp).ToString());
        }
        if (typed.Length > 0)
            queue.Type(typed.ToString());

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            queue.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
            queue.Tab();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            queue.Enter();
        if (Raylib.IsKeyPressed(KeyboardKey.V) && IsCommandDown())
            Paste(queue);
    }

    /// <summary>Design surface (top-left origin, y down) to world (centre origin, y up).</summary>
    public Vector2 ToWorld(Vector2 design) => new(design.X - surfaceWidth / 2, surfaceHeight / 2 - design.Y);

    private static bool IsCommandDown() =>
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
        || (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)));

    private static void Paste(InputQueue queue)
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text))
            return;
        // Fields hold one line: a pasted line break ends the paste.
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        queue.Type(end >= 0 ? text[..end] : text);
    }
}
