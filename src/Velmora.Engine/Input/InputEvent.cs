using System.Numerics;

namespace Velmora.Engine;

public enum InputKind
{
    /// <summary>The pointer went down at a point of the world (design surface, origin at its centre, y up).</summary>
    PointerDown,

    /// <summary>The pointer went up; a click is a down and an up on the same widget.</summary>
    PointerUp,

    /// <summary>The pointer moved to a point (an open list follows it).</summary>
    PointerMove,

    /// <summary>A click aimed at a given node (tests, scripted input).</summary>
    ClickNode,

    /// <summary>Typed text for the focused field.</summary>
    Text,

    /// <summary>Text from the clipboard for the focused field: its first line, without control characters.</summary>
    Paste,

    /// <summary>A key press (or a key repeat), with the modifiers held.</summary>
    Key,
}

public readonly record struct InputEvent(
    InputKind Kind,
    Vector2 Point = default,
    Node? Target = null,
    string? Text = null,
    Key Key = Key.None,
    KeyModifiers Modifiers = KeyModifiers.None,
    bool IsRepeat = false);
