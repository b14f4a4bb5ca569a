using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>Where the texts drawn go while a testing aid wants them; null (a player's run) notes nothing.</summary>
    public TextLayout? Layout { get; set; }

    // Modal panels met so far in this walk: what is drawn after one lies over everything before it.
    private int modalsDrawn;

    // Whether the node being drawn is ambient decoration (a drifting motif), whose texts are no reading matter.
    private bool drawingAmbient;

    /// <summary>A label as drawn: its own, a field's text (cut at the field's edge) or a field's placeholder.</summary>
    private void NoteLabel(Label label, string text, TextBlock block, Vector2 size, bool fieldText)
    {
        var field = fieldOfLabel.TryGetValue(label, out var owner) && Component.IsAlive(owner) ? owner : null;
        var (kind, widget) = field is null ? OwnerOf(label.Node) : (TextKind.Input, field.Node);
        if (kind == TextKind.Label && drawingAmbient)
            kind = TextKind.Other;
        var transform = SurfaceTransform.FromWorld(label.Node.WorldMatrix, size, surfaceWidth, surfaceHeight);
        NoteText(text, block, transform, Vector2.Zero, size, label.Align, label.VerticalAlign, label.Bold, fieldText, kind, widget);
    }

    /// <summary>A text drawn in the rectangle (offset, offset + box) of a node's drawing space.</summary>
    private void NoteText(string text, TextBlock block, in SurfaceTransform transform, Vector2 offset, Vector2 box,
        TextAlign align, VerticalAlign valign, bool bold, bool cutAtEdge, TextKind kind, Node? widget, bool listRow = false)
    {
        if (Layout is not { } layout || block.Lines == 0)
            return;
        var shown = SceneTexts.Normalise(text);
        if (shown.Length == 0)
            return;
        var top = valign switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => box.Y - block.BlockHeight,
            _ => (box.Y - block.BlockHeight) / 2,
        };
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var line = 0; line < block.Lines; line++)
        {
            var width = block.LineWidth(line);
            var x = TextPainter.LineX(width, box.X, align);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + width);
        }
        // A one-line field's text wider than the field is drawn from its left edge and cut at its right.
        if (cutAtEdge && block.Lines == 1 && block.LineWidth(0) > box.X && box.X > 0)
            (left, right) = (0, box.X);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(left, top), new(right, top), new(left, top + block.BlockHeight), new(right, top + block.BlockHeight)])
        {
            var p = transform.Apply(offset + corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // An open list is drawn over everything.
        var layer = modalsDrawn + (listRow ? 1 : 0);
        layout.Add(new DrawnText(shown, kind, widget, min, max, block.Size * transform.VerticalScale, bold, listRow, layer));
    }

    /// <summary>The widget a label belongs to: the nearest one among its node and the node's parents.</summary>
    private static (TextKind Kind, Node? Widget) OwnerOf(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var kind = components[i] switch
                {
                    { Enabled: false } => (TextKind?)null,
                    Button => TextKind.Button,
                    Toggle => TextKind.Toggle,
                    Dropdown => TextKind.Dropdown,
                    InputField => TextKind.Input,
                    _ => null,
                };
                if (kind is { } found)
                    return (found, n);
            }
        }
        return (TextKind.Label, null);
    }

    /// <summary>Design surface to world coordinates (origin at the surface's centre, y up).</summary>
    public Vector2 DesignToWorld(Vector2 design) => ToWorld(design);
}
