using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>What kind of thing a drawn text belongs to.</summary>
internal enum TextKind
{
    Label,
    Button,
    Input,
    Toggle,
    Dropdown,
    Other,
}

/// <summary>
/// One text as the renderer drew it: its rectangle and size on the design surface, and the widget it
/// belongs to (null for a plain label); <paramref name="ListRow"/> for a row of an open drop-down list;
/// <paramref name="Layer"/> how many modal panels (or an open list) it is drawn over.
/// </summary>
internal readonly record struct DrawnText(string Text, TextKind Kind, Node? Widget, Vector2 Min, Vector2 Max, float Size, bool Bold, bool ListRow, int Layer);

/// <summary>
/// The texts of a frame in drawing order, filled by the renderers while a testing aid asks for them;
/// the host empties it before each frame it draws, so a kept frame keeps the last one drawn.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<DrawnText> texts = [];

    public IReadOnlyList<DrawnText> Texts => texts;

    public void Clear() => texts.Clear();

    public void Add(in DrawnText text) => texts.Add(text);
}
