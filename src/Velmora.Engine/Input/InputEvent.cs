using System.Numerics;

namespace Velmora.Engine;

public enum InputKind
{
    /// <summary>A press at a point of the world (design surface, origin at its centre, y up).</summary>
    PointerPress,

    /// <summary>A click aimed at a given node (tests, scripted input).</summary>
    ClickNode,
    Text,
    Backspace,
    Tab,
    Enter,
    Escape,
}

public readonly record struct InputEvent(InputKind Kind, Vector2 Point = default, Node? Target = null, string? Text = null);
