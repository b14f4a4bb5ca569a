using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

internal static partial class Ui
{
    /// <summary>Room between a field's edge and its text.</summary>
    private const float FieldPadding = 28;

    /// <summary>
    /// A text field on a cream face: its text in ink, and while empty a faded placeholder bound to
    /// <paramref name="placeholder"/>.
    /// </summary>
    public static InputField Field(Node parent, string name, Vector2 at, Vector2 size, int? placeholder, float fontSize = 40,
        VerticalAlign verticalAlign = VerticalAlign.Middle)
    {
        var face = Image(parent, name, at, size, Palette.Cream, RoundedPicture);
        face.RaycastTarget = true;
        // The picture draws the face; the radius lets the focus ring follow its corners.
        face.CornerRadius = RoundedPictureRadius;
        var field = face.Node.AddComponent<InputField>();
        var inner = size - new Vector2(2 * FieldPadding, FieldPadding);
        var text = Text(face.Node, "Texte", at: Vector2.Zero, size: inner, "", new TextStyle(fontSize, Palette.FieldInk));
        text.Align = TextAlign.Left;
        text.VerticalAlign = verticalAlign;
        // One line that scrolls, unless the caller lets the text wrap (a multi-line message).
        text.Wrap = false;
        field.TextLabel = text;
        var marks = face.Node.AddComponent<FieldMarks>();
        marks.face = face;
        marks.mark = ErrorMark(face.Node, size);
        if (placeholder is not { } phrase)
            return field;
        var hint = PhraseLabel(face.Node, "Indication", at: Vector2.Zero, size: inner, phrase, new TextStyle(fontSize, Palette.Hint));
        hint.Align = TextAlign.Left;
        hint.VerticalAlign = verticalAlign;
        field.Placeholder = hint;
        marks.hint = hint;
        return field;
    }

    /// <summary>The "!" in a dark disc at a field's right end, shown while the field is tinted as refused.</summary>
    public static Node ErrorMark(Node parent, Vector2 size)
    {
        var diameter = MathF.Min(size.Y - 16, 56);
        var disc = Image(parent, "Erreur", at: new(size.X / 2 - diameter / 2 - 12, 0), size: new(diameter, diameter), Palette.Ink, CirclePicture);
        Text(disc.Node, "Marque", at: Vector2.Zero, size: new(diameter, diameter), "!", new TextStyle(diameter * 0.7f, Palette.Cream, Bold: true));
        disc.Node.SetActive(false);
        return disc.Node;
    }

    /// <summary>
    /// A modal panel over the whole surface: what lies under it is dimmed and takes no input until it
    /// closes; Escape presses its <paramref name="cancel"/> button once it is given.
    /// </summary>
    public static ModalPanel Modal(Node parent, string name)
    {
        var node = Node(parent, name, at: Vector2.Zero, size: DesignSurface.Size);
        Landscape.Fill(node);
        var modal = node.AddComponent<ModalPanel>();
        modal.Dim = Palette.Shade;
        return modal;
    }

    /// <summary>A panel box, its edge bevelled like the table's panels.</summary>
    public static Node PanelBox(Node parent, string name, Vector2 at, Vector2 size)
    {
        var box = Image(parent, name, at, size, Palette.PanelSolid, PanelPicture);
        box.RaycastTarget = true;
        return box.Node;
    }

    /// <summary>
    /// A panel's box on a landscape surface: a touch smaller than in portrait, so that it leaves the
    /// table's edges in sight; boxes taller than the surface allows take the scale that fits.
    /// </summary>
    public static void LandscapeBox(Node box, float most = 0.86f, Vector2 at = default)
    {
        var scale = MathF.Min(most, (DesignSurface.LandscapeHeight - 80) / box.Size.Y);
        Landscape.Place(box, at, scale: scale);
    }
}
