using System.Numerics;

namespace Velmora.Engine;

/// <summary>Input gathered by the platform between frames; the host turns it into widget events in step 1.</summary>
public sealed class InputQueue
{
    private readonly List<InputEvent> pending = [];

    public int Count => pending.Count;

    public void PointerPress(Vector2 worldPoint) => pending.Add(new InputEvent(InputKind.PointerPress, worldPoint));

    public void Click(Node node) => pending.Add(new InputEvent(InputKind.ClickNode, Target: node));

    public void Type(string text) => pending.Add(new InputEvent(InputKind.Text, Text: text));

    public void Backspace() => pending.Add(new InputEvent(InputKind.Backspace));

    public void Tab() => pending.Add(new InputEvent(InputKind.Tab));

    public void Enter() => pending.Add(new InputEvent(InputKind.Enter));

    public void Escape() => pending.Add(new InputEvent(InputKind.Escape));

    internal void Drain(List<InputEvent> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }
}
