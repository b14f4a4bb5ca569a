using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Input gathered by the platform between frames, in the order it happened; the host turns it into
/// widget events in step 1. Nothing queued is dropped: a press and a release within one frame are
/// both seen, in order.
/// </summary>
public sealed class InputQueue
{
    private readonly List<InputEvent> pending = [];

    public int Count => pending.Count;

    public void PointerDown(Vector2 worldPoint) => pending.Add(new InputEvent(InputKind.PointerDown, worldPoint));

    public void PointerUp(Vector2 worldPoint) => pending.Add(new InputEvent(InputKind.PointerUp, worldPoint));

    public void PointerMove(Vector2 worldPoint) => pending.Add(new InputEvent(InputKind.PointerMove, worldPoint));

    /// <summary>A whole click at a point: the pointer goes down and up there.</summary>
    public void PointerPress(Vector2 worldPoint)
    {
        PointerDown(worldPoint);
        PointerUp(worldPoint);
    }

    /// <summary>Clicks the node's widget as a pointer would, without aiming (modal panels still block it).</summary>
    public void Click(Node node) => pending.Add(new InputEvent(InputKind.ClickNode, Target: node));

    public void Type(string text) => pending.Add(new InputEvent(InputKind.Text, Text: text));

    public void Paste(string text) => pending.Add(new InputEvent(InputKind.Paste, Text: text));

    /// <summary>A key press; <paramref name="repeat"/> for the repeats of a held key, which only edit fields.</summary>
    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false) =>
        pending.Add(new InputEvent(InputKind.Key, Key: key, Modifiers: modifiers, IsRepeat: repeat));

    public void Backspace() => Key(Engine.Key.Backspace);

    public void Tab() => Key(Engine.Key.Tab);

    public void Enter() => Key(Engine.Key.Enter);

    public void Escape() => Key(Engine.Key.Escape);

    internal void Drain(List<InputEvent> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }
}
