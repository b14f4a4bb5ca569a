using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Small builders for the widgets the screens are made of; positions are design units, y up.</summary>
internal static class Ui
{
    public static readonly Picture PanelPicture = new("ui/panel");
    public static readonly Picture ButtonPicture = new("ui/button");
    public static readonly Picture RoundedPicture = new("ui/rounded");
    public static readonly Picture GlowPicture = new("ui/glow");
    public static readonly Picture ShadowPicture = new("ui/shadow");
    public static readonly Picture CirclePicture = new("ui/circle");

    public static Node Node(Node parent, string name, float x, float y, float width, float height)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(width, height);
        return node;
    }

    public static Image Image(Node parent, string name, float x, float y, float width, float height, Color color, Picture? picture = null)
    {
        var image = Node(parent, name, x, y, width, height).AddComponent<Image>();
        image.Color = color;
        image.Picture = picture;
        return image;
    }

    public static Label Text(Node parent, string name, float x, float y, float width, float height, string text, float size, Color color, bool bold = false)
    {
        var label = Node(parent, name, x, y, width, height).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Wrap = true;
        return label;
    }

    /// <summary>A label bound to a phrase (or, with <paramref name="custom"/>, a custom message) in the player's language.</summary>
    public static Label Phrase(Node parent, string name, float x, float y, float width, float height, int numero, float size, Color color, bool bold = false, bool custom = false)
    {
        var label = Text(parent, name, x, y, width, height, "", size, color, bold);
        var binding = label.Node.AddComponent<GetTextUtile>();
        binding.numeroText = numero;
        binding.utile = custom;
        return label;
    }

    /// <summary>A button with its caption bound to phrase <paramref name="phrase"/>.</summary>
    public static Button Button(Node parent, string name, float x, float y, float width, float height, Color color, int phrase, float fontSize, Color textColor)
    {
        var image = Image(parent, name, x, y, width, height, color, ButtonPicture);
        var button = image.Node.AddComponent<Button>();
        button.TargetImage = image;
        Phrase(image.Node, "Caption", 0, 3, width - 40, height - 30, phrase, fontSize, textColor, bold: true);
        return button;
    }
}
