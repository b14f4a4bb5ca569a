using System.Numerics;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// The scene as a player reads it: the texts shown, in drawing order, and the widget a text names.
/// Scripted runs of a real window press widgets by what they read instead of by coordinates.
/// </summary>
public static class SceneTexts
{
    /// <summary>
    /// The top-most shown, usable button, toggle, input field or drop-down whose caption, own label or
    /// placeholder reads <paramref name="text"/> (blanks and line breaks count as one space), and that a
    /// press at its centre would reach; null when there is none.
    /// </summary>
    public static Node? FindPressable(Scene scene, string text)
    {
        var wanted = Normalise(text);
        if (wanted.Length == 0)
            return null;
        var found = new List<Node>();
        foreach (var root in scene.RootNodes)
            CollectNamed(root, wanted, found);
        // Drawing follows tree order, so the last one found is the top-most.
        for (var i = found.Count - 1; i >= 0; i--)
        {
            if (HitTesting.WidgetAt(scene, Centre(found[i])) == found[i])
                return found[i];
        }
        return null;
    }

    /// <summary>
    /// Where to press to press what reads <paramref name="text"/>: a row of the open drop-down list
    /// (which takes every press while open), or the centre of <see cref="FindPressable"/>'s widget.
    /// </summary>
    public static Vector2? PressPoint(Scene scene, string text)
    {
        if (HitTesting.OpenList(scene) is { } open)
        {
            var wanted = Normalise(text);
            for (var i = 0; i < open.Options.Count; i++)
            {
                if (Normalise(open.Options[i]) == wanted)
                {
                    var p = Vector3.Transform(new Vector3(open.RowCentre(i), 0), open.Node.WorldMatrix);
                    return new Vector2(p.X, p.Y);
                }
            }
        }
        return FindPressable(scene, text) is { } widget ? Centre(widget) : null;
    }

    /// <summary>The world point a press at the node's centre lands on.</summary>
    public static Vector2 Centre(Node node)
    {
        var p = Vector3.Transform(Vector3.Zero, node.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Every text shown: labels (button captions among them), input fields as drawn (a password masked,
    /// the placeholder only while the field is empty), drop-down captions and, last as it is drawn over
    /// everything, the open list's options; in drawing order, one line each.
    /// </summary>
    public static List<string> Shown(Scene scene)
    {
        var lines = new List<string>();
        foreach (var root in scene.RootNodes)
            CollectShown(root, lines);
        if (HitTesting.OpenList(scene) is { } open)
        {
            foreach (var option in open.Options)
            {
                if (Normalise(option) is { Length: > 0 } line)
                    lines.Add(line);
            }
        }
        return lines;
    }

    private static void CollectShown(Node node, List<string> lines)
    {
        if (!node.IsDrawn)
            return;
        foreach (var c in node.Components)
        {
            if (!c.Enabled)
                continue;
            var shown = c switch
            {
                Label label when label.Color.A > 0 => LabelAsShown(label),
                InputField { TextLabel: null } field => field.DisplayText,
                Dropdown dropdown => dropdown.CaptionText,
                _ => null,
            };
            if (shown is not null && Normalise(shown) is { Length: > 0 } line)
                lines.Add(line);
        }
        foreach (var child in node.Children)
            CollectShown(child, lines);
    }

    /// <summary>A label that belongs to a field shows the field's text, or its placeholder while empty.</summary>
    private static string? LabelAsShown(Label label)
    {
        var field = OwningField(label);
        if (field is null)
            return label.Text;
        if (ReferenceEquals(field.Placeholder, label))
            return field.Text.Length == 0 ? label.Text : null;
        return field.DisplayText;
    }

    private static InputField? OwningField(Label label)
    {
        for (var n = label.Node; n is not null; n = n.Parent)
        {
            var field = n.GetComponent<InputField>();
            if (field is not null && (ReferenceEquals(field.TextLabel, label) || ReferenceEquals(field.Placeholder, label)))
                return field;
        }
        return null;
    }

    private static void CollectNamed(Node node, string wanted, List<Node> found)
    {
        if (!node.IsDrawn)
            return;
        if (IsUsableWidget(node) && Reads(node, wanted))
            found.Add(node);
        foreach (var child in node.Children)
            CollectNamed(child, wanted, found);
    }

    /// <summary>Whether the node is a button, toggle, drop-down or field that can be used now.</summary>
    public static bool IsUsableWidget(Node node)
    {
        foreach (var c in node.Components)
        {
            switch (c)
            {
                case Button b when b.IsClickable:
                case Toggle t when t.IsClickable:
                case Dropdown d when d.IsClickable:
                case InputField f when f.IsUsable:
                    return true;
            }
        }
        return false;
    }

    /// <summary>The widget's own texts: its placeholder, its drop-down caption, and the labels of its subtree that no inner widget owns.</summary>
    private static bool Reads(Node widget, string wanted)
    {
        foreach (var c in widget.Components)
        {
            if (c is InputField { Placeholder: { } placeholder } && Normalise(placeholder.Text) == wanted)
                return true;
            if (c is Dropdown dropdown && Normalise(dropdown.CaptionText) == wanted)
                return true;
        }
        return OwnLabelReads(widget, widget, wanted);
    }

    private static bool OwnLabelReads(Node widget, Node node, string wanted)
    {
        if (!node.IsDrawn)
            return false;
        if (node != widget && IsUsableWidget(node))
            return false;
        var label = node.GetComponent<Label>();
        if (label is { Enabled: true } && Normalise(label.Text) == wanted)
            return true;
        foreach (var child in node.Children)
        {
            if (OwnLabelReads(widget, child, wanted))
                return true;
        }
        return false;
    }

    /// <summary>Runs of blanks (line breaks and no-break spaces too) become one space; the ends are trimmed.</summary>
    public static string Normalise(string text)
    {
        var span = text.AsSpan().Trim();
        var plain = true;
        for (var i = 0; i < span.Length && plain; i++)
            plain = span[i] == ' ' ? i == 0 || span[i - 1] != ' ' : !char.IsWhiteSpace(span[i]);
        if (plain)
            return span.Length == text.Length ? text : span.ToString();
        var sb = new StringBuilder(span.Length);
        var blank = false;
        foreach (var ch in span)
        {
            if (char.IsWhiteSpace(ch))
            {
                blank = true;
                continue;
            }
            if (blank)
                sb.Append(' ');
            blank = false;
            sb.Append(ch);
        }
        return sb.ToString();
    }
}
