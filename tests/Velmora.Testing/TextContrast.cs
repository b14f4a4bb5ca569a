using System.Numerics;
using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>One text as a player reads it: where, what, its WCAG contrast ratio and the ratio it needs.</summary>
public readonly record struct ContrastReading(string Situation, string Path, string Text, double Ratio, double Needed);

/// <summary>
/// Reads every shown text of a scene against the colours drawn behind it: the images under its middle in
/// drawing order and the dims of the modal panels between, a soft light read as its picture fades. A text
/// needs 4.5:1, or 3:1 when large (56 units and up, or bold 44 and up: 28 and 22 px at the 540 × 960
/// window). Decoration (ambient motifs, rows of suits) and the captions of greyed-out buttons are passed by.
/// </summary>
public static class TextContrast
{

    private enum Kind { Solid, Glow, Shadow }

    private readonly record struct Layer(Node? Node, Color Color, Kind Kind);

    /// <summary>The shown texts in drawing order, each read against the layers drawn before it under its middle.</summary>
    public static List<ContrastReading> Read(Scene scene, string situation)
    {
        var layers = new List<Layer>();
        var found = new List<ContrastReading>();
        foreach (var root in scene.RootNodes)
            Visit(root, situation, layers, found, decoration: false);
        return found;
    }

    private static void Visit(Node node, string situation, List<Layer> layers, List<ContrastReading> found, bool decoration)
    {
        if (!node.IsDrawn)
            return;
        // The drifting suits and other ambient motifs are decoration, not text to read.
        decoration |= node.Ambient;
        if (node.GetComponent<ModalPanel>() is { Enabled: true } modal && modal.Dim.A > 0)
            layers.Add(new Layer(null, modal.Dim, Kind.Solid));
        foreach (var image in node.Components.OfType<Image>())
        {
            if (image.Enabled && image.Color.A > 0 && image.FillAmount > 0 && node.Size.X > 0 && node.Size.Y > 0)
                layers.Add(new Layer(node, image.Color, image.Picture?.Name switch { "ui/glow" => Kind.Glow, "ui/shadow" => Kind.Shadow, _ => Kind.Solid }));
        }
        if (!decoration && node.GetComponent<Label>() is { Enabled: true, Decorative: false } label && label.Color.A > 0 && Readable(label))
        {
            // What lies behind the middle of the text; a soft light is read at the middle and both ends of
            // its box, since it brightens unevenly.
            var middle = Point(node, 0);
            var ratio = double.MaxValue;
            foreach (var x in Along)
            {
                var point = Point(node, x);
                ratio = Math.Min(ratio, Math.Min(RatioOver(label.Color, layers, middle, point, withShadows: true), RatioOver(label.Color, layers, middle, point, withShadows: false)));
            }
            var large = label.FontSize >= 56 || (label.Bold && label.FontSize >= 44);
            found.Add(new ContrastReading(situation, Path(node), label.Text.Length > 0 ? label.Text : "(empty)", ratio, large ? 3 : 4.5));
        }
        foreach (var child in node.Children)
            Visit(child, situation, layers, found, decoration);
    }

    /// <summary>A label read as a player reads it: with text, or a status line that is empty until it speaks.</summary>
    private static bool Readable(Label label)
    {
        for (var n = label.Node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<Button>() is { Interactable: false })
                return false;
        }
        // An empty label is a status line waiting to speak: it is read in the colour it has.
        return true;
    }

    private static readonly float[] Along = [0f, -0.45f, 0.45f];

    private static Vector2 Point(Node node, float along)
    {
        var at = Vector3.Transform(new Vector3(along * node.Size.X, 0, 0), node.WorldMatrix);
        return new Vector2(at.X, at.Y);
    }

    private static double RatioOver(Color text, List<Layer> layers, Vector2 middle, Vector2 point, bool withShadows)
    {
        var behind = Color.Black;
        foreach (var layer in layers)
        {
            if (layer.Kind == Kind.Shadow && !withShadows)
                continue;
            if (layer.Node is null)
            {
                behind = layer.Color.Over(behind) with { A = 255 };
                continue;
            }
            if (!HitTesting.Contains(layer.Node, layer.Kind == Kind.Glow ? point : middle))
                continue;
            var colour = layer.Color;
            if (layer.Kind == Kind.Glow && HitTesting.ToLocal(layer.Node.WorldMatrix, point, out var local))
            {
                // The light's picture fades from its middle to its edge (a smoothstep of the distance).
                var a = MathF.Max(0, 1 - local.Length() / (layer.Node.Size.X / 2));
                colour = colour.WithAlpha(colour.Alpha * a * a * (3 - 2 * a));
            }
            behind = colour.Over(behind) with { A = 255 };
        }
        return Color.ContrastRatio(text.Over(behind) with { A = 255 }, behind);
    }

    private static string Path(Node node)
    {
        var names = new List<string>();
        for (var n = node; n is not null; n = n.Parent)
            names.Add(n.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
