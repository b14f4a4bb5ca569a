using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Keeps a field readable on whatever tint the game gives it, and says an error by more than its colour:
/// the placeholder turns near black where its grey would not read (on red), and a field tinted red or
/// light red shows an "!" mark at its right end.
/// </summary>
internal sealed class FieldMarks : Behaviour
{
    public Image face = null!;
    public Label? hint;
    public Node mark = null!;

    private Color seen;
    private bool known;

    protected override void Update()
    {
        var tint = face.Color;
        if (known && tint == seen)
            return;
        (seen, known) = (tint, true);
        if (hint is not null)
            hint.Color = Color.ContrastRatio(Palette.Hint, tint) >= 4.5 ? Palette.Hint : Palette.FieldInk;
        mark.SetActive(IsError(tint));
    }

    /// <summary>The reds of a refused entry: a strong red channel over weaker green and blue.</summary>
    public static bool IsError(Color tint) => tint.R >= 200 && tint.G <= 200 && tint.B <= 200;

    protected override void RemapReferences(CloneMap map)
    {
        face = map.Remap(face)!;
        hint = map.Remap(hint);
        mark = map.Remap(mark)!;
        known = false;
    }
}
