using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Small builders for the widgets the screens are made of. Positions are the centre of the widget in
/// design units relative to its parent, y up; sizes are width and height.
/// </summary>
internal static partial class Ui
{
    public static readonly Picture PanelPicture = new("ui/panel");
    public static readonly Picture ButtonPicture = new("ui/button");
    public static readonly Picture RoundedPicture = new("ui/rounded");

    /// <summary>The corner radius painted into <see cref="RoundedPicture"/>, in design units.</summary>
    public const float RoundedPictureRadius = 28;
    public static readonly Picture GlowPicture = new("ui/glow");
    public static readonly Picture ShadowPicture = new("ui/shadow");
    public static readonly Picture CirclePicture = new("ui/circle");

    /// <summary>The room a caption leaves around it on its button face.</summary>
    private static readonly Vector2 CaptionMargin = new(40, 30);

    public static Node Node(Node parent, string name, Vector2 at, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        node.Size = size;
        return node;
    }

    public static Image Image(Node parent, string name, Vector2 at, Vector2 size, Color color, Picture? picture = null)
    {
        var image = Node(parent, name, at, size).AddComponent<Image>();
        image.Color = color;
        image.Picture = picture;
        return image;
    }

    /// <summary>A label with a fixed text, wrapped to its width.</summary>
    public static Label Text(Node parent, string name, Vector2 at, Vector2 size, string text, TextStyle style)
    {
        var label = Node(parent, name, at, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = style.Size;
        label.Color = style.Color;
        label.Bold = style.Bold;
        label.Wrap = true;
        label.Decorative = IsMotif(text);
        return label;
    }

    /// <summary>A row of suits is a motif of the look, not text to read.</summary>
    private static bool IsMotif(string text) =>
        text.Length > 0 && text.AsSpan().IndexOfAnyExcept("♠♥♦♣ ") < 0;

    /// <summary>A label bound to a phrase (or, with <paramref name="custom"/>, a custom message) in the player's language.</summary>
    public static Label PhraseLabel(Node parent, string name, Vector2 at, Vector2 size, int phrase, TextStyle style, bool custom = false)
    {
        var label = Text(parent, name, at, size, "", style);
        var binding = label.Node.AddComponent<GetTextUtile>();
        binding.numeroText = phrase;
        binding.utile = custom;
        return label;
    }

    /// <summary>A button with its caption bound to <paramref name="phrase"/>.</summary>
    public static Button Button(Node parent, string name, Vector2 at, Vector2 size, int phrase, ButtonStyle style)
    {
        var button = PlainButton(parent, name, at, size, style.Face);
        PhraseLabel(button.Node, "Caption", at: new(0, 3), size: size - CaptionMargin, phrase,
            new TextStyle(style.FontSize, style.Text, Bold: true));
        return button;
    }

    /// <summary>A button with a fixed caption.</summary>
    public static Button TextButton(Node parent, string name, Vector2 at, Vector2 size, string caption, ButtonStyle style)
    {
        var button = PlainButton(parent, name, at, size, style.Face);
        Text(button.Node, "Caption", at: new(0, 3), size: size - CaptionMargin, caption,
            new TextStyle(style.FontSize, style.Text, Bold: true));
        return button;
    }

    /// <summary>
    /// The keys that press a button, small under it in cream. A sibling of the button (a press on the hint
    /// is no press of the button) that follows it wherever the layout puts it, shown while it is.
    /// </summary>
    public static Label KeyHint(Button button, OwnText keys)
    {
        var size = button.Node.Size;
        var hint = Text(button.Node.Parent!, button.Node.Name + "Touches", at: Vector2.Zero, size: new(MathF.Min(size.X, 340), 34), "",
            new TextStyle(32, Palette.Cream, Bold: true));
        var bound = hint.Node.AddComponent<BilingualText>();
        bound.french = keys.French;
        bound.english = keys.English;
        hint.Node.AddComponent<HintUnder>().button = button.Node;
        return hint;
    }

    private static Button PlainButton(Node parent, string name, Vector2 at, Vector2 size, Color face)
    {
        var image = Image(parent, name, at, size, face, ButtonPicture);
        var button = image.Node.AddComponent<Button>();
        button.TargetImage = image;
        return button;
    }
}
