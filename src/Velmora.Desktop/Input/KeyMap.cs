/*
 * Translates Raylib's keyboard into the engine's keys and modifier flags, so code past this point
 * need not know Raylib's codes. The key translation and the paste test depend only on their
 * arguments, while the modifiers are read from Raylib's live state. That result is what the paste
 * test expects as its held flags; extra modifiers don't block it, so Ctrl+Shift+V also counts.
 */
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>The window's keys the engine knows, by name.</summary>
internal static class KeyMap
{
    /// <summary>The keys whose repeats (held down) the engine takes: they edit and move in a field.</summary>
    public static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    /// <summary>
    /// Letters, digits and keypad digits map by offset, so both enums must keep those runs
    /// contiguous and in order: Kp7 is Kp0 + 7 and gives Digit0 + 7, the same key as the top row's
    /// 7. Unlisted keys give None.
    /// </summary>
    public static Key ToEngine(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.F1 => Key.F1,
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Digit0 + (key - KeyboardKey.Kp0),
        _ => Key.None,
    };

    /// <summary>
    /// Reflects Raylib's last input poll, not the moment a queued key was pressed.
    /// </summary>
    public static KeyModifiers Modifiers()
    {
        var held = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
            held |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            held |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
            held |= KeyModifiers.Alt;
        // Command on macOS, which IsPaste accepts there beside Control.
        if (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper))
            held |= KeyModifiers.Super;
        return held;
    }

    /// <summary>The paste chord: Ctrl+V, or Cmd+V on macOS.</summary>
    public static bool IsPaste(KeyboardKey key, KeyModifiers held) =>
        key == KeyboardKey.V && (held & (OperatingSystem.IsMacOS() ? KeyModifiers.Super | KeyModifiers.Control : KeyModifiers.Control)) != 0;
}
