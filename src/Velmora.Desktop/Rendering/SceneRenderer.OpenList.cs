/*
 * Draws the rows of an open drop-down in a pass of its own. RememberOpenList stores the drop-down,
 * its transform and its text scale while the scene is drawn; DrawOpenList then rebuilds the
 * drop-down's own drawing space from them and paints shadow, paper, rows and edge in that order. A
 * later call to RememberOpenList replaces the earlier one, and nothing is drawn when no list was
 * noted or it has closed since.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using RlColor = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    private static readonly RlColor ListPaper = new(252, 250, 244, 255);
    private static readonly RlColor ListEdge = new(60, 70, 84, 255);
    private static readonly RlColor ListShadow = new(0, 0, 0, 70);
    private static readonly RlColor ListHighlight = new(40, 110, 220, 56);

    /// <summary>
    /// One block per row position, reused between frames and between lists; it is refitted by
    /// Update before each use.
    /// </summary>
    private readonly List<TextBlock> rowBlocks = [];
    private Dropdown? openList;
    private SurfaceTransform openListTransform;
    private float openListTextScale;

    /// <summary>The open list is drawn after everything else, over the whole screen; here it is only noted.</summary>
    private void RememberOpenList(Dropdown dropdown, Node node, float textScale)
    {
        openList = dropdown;
        openListTransform = SurfaceTransform.FromWorld(node.WorldMatrix, node.Size, surfaceWidth, surfaceHeight);
        openListTextScale = textScale;
    }

    /// <summary>The rows of the open list below (or above) its drop-down, the highlighted one tinted.</summary>
    private void DrawOpenList()
    {
        if (openList is not { } dropdown || !dropdown.IsOpen)
            return;
        var size = dropdown.Node.Size;
        var step = dropdown.RowHeight;
        var count = dropdown.Options.Count;
        // Zero is the drop-down's top edge: four rows of 50 opening upward run from -200 to 0,
        // while opening downward they start at its bottom edge.
        var top = dropdown.OpensUpward ? -step * count : size.Y;
        var box = new Rectangle(0, top, size.X, step * count);
        var pad = MathF.Min(size.Y * 0.3f, 28f);

        Span<float> matrix = stackalloc float[16];
        openListTransform.WriteColumnMajor(matrix);
        Rlgl.PushMatrix();
        unsafe
        {
            fixed (float* m = matrix)
                Rlgl.MultMatrixf(m);
        }
        var shadow = new Rectangle(box.X + 6, box.Y + 10, box.Width, box.Height);
        Raylib.DrawRectangleRounded(shadow, Roundness(shadow, 14), 8, ListShadow);
        Raylib.DrawRectangleRounded(box, Roundness(box, 14), 8, ListPaper);
        for (var i = 0; i < count; i++)
        {
            var row = new Rectangle(box.X + 4, top + step * i + 2, box.Width - 8, step - 4);
            if (i == dropdown.HighlightedIndex)
                Raylib.DrawRectangleRounded(row, Roundness(row, 10), 8, ListHighlight);
            var block = RowBlock(i);
            var chosen = i == dropdown.Value;
            // Must come before NoteText and Draw, which both read the fitted lines. Long options
            // shrink to the row, and the chosen one is bold.
            block.Update(dropdown.Options[i], chosen, fonts, dropdown.FontSize * TextScale, size.X - 2 * pad, step, false, true);
            if (Layout is not null)
            {
                // The matrix stack is not visible to NoteText, so the shift given to Translatef
                // below is passed as an offset.
                NoteText(dropdown.Options[i], block, openListTransform, new Vector2(pad, top + step * i), new Vector2(size.X - 2 * pad, step),
                    TextAlign.Left, VerticalAlign.Middle, chosen, false, TextKind.Dropdown, dropdown.Node, listRow: true);
            }
            Rlgl.PushMatrix();
            Rlgl.Translatef(pad, top + step * i, 0);
            TextPainter.Draw(block, fonts, chosen, size.X - 2 * pad, step, TextAlign.Left, VerticalAlign.Middle, openListTextScale, FieldText);
            Rlgl.PopMatrix();
        }
        Raylib.DrawRectangleRoundedLinesEx(box, Roundness(box, 14), 8, 3, ListEdge);
        Rlgl.PopMatrix();
    }

    private TextBlock RowBlock(int index)
    {
        while (rowBlocks.Count <= index)
            rowBlocks.Add(new TextBlock());
        return rowBlocks[index];
    }

    private static float Roundness(Rectangle r, float radius)
    {
        // Raylib takes roundness as a share of half the shortest side: radius 14 on a side of 280
        // gives 0.1. An empty rectangle gives 0 instead of dividing by zero.
        var shortest = MathF.Min(r.Width, r.Height);
        return shortest <= 0 ? 0 : Math.Clamp(radius * 2 / shortest, 0f, 1f);
    }
}
