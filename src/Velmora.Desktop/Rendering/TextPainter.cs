using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Text;
using Velmora.Engine;
using RlColor = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>Draws laid-out text glyph by glyph from the atlas that suits its size on screen.</summary>
internal static class TextPainter
{
    /// <summary>
    /// Draws <paramref name="block"/> in the rectangle (0, 0, width, height) of the current drawing space.
    /// Returns where the text ends (for a caret), in that space.
    /// </summary>
    public static Vector2 Draw(TextBlock block, FontLibrary fonts, bool bold, float width, float height, TextAlign align, VerticalAlign valign, float pixelsPerUnit, RlColor color)
    {
        var size = block.Size;
        var font = fonts.Pick(size * pixelsPerUnit, bold);
        var top = valign switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => height - block.BlockHeight,
            _ => (height - block.BlockHeight) / 2,
        };
        var end = new Vector2(LineX(0, width, align), top);
        for (var line = 0; line < block.Lines; line++)
        {
            var x = LineX(block.LineWidth(line), width, align);
            var y = top + line * size * TextBlock.LineSpacing;
            for (var i = block.LineStart(line); i < block.LineEnd(line); i++)
            {
                DrawGlyph(font, block.GlyphAt(i), new Vector2(x, y), size, color);
                x += block.Advance(i) * size;
            }
            end = new Vector2(x, y);
        }
        return end;
    }

    /// <summary>
    /// A one-line field's text with its caret before glyph <paramref name="caret"/>. Text that fits is
    /// drawn as aligned; text wider than the field is drawn left-aligned from the first glyph that keeps
    /// the caret in view (the start while the caret is near it, else so the caret sits at the right
    /// edge). Returns where the caret stands, in the drawing space.
    /// </summary>
    public static Vector2 DrawFieldText(TextBlock block, FontLibrary fonts, bool bold, float width, float height, TextAlign align, VerticalAlign valign, float pixelsPerUnit, RlColor color, int caret)
    {
        var size = block.Size;
        var y = valign switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => height - size,
            _ => (height - size) / 2,
        };
        if (block.Lines != 1 || block.LineWidth(0) <= width || width <= 0)
        {
            Draw(block, fonts, bold, width, height, align, valign, pixelsPerUnit, color);
            var x = LineX(block.Lines == 0 ? 0 : block.LineWidth(0), width, align);
            var to = Math.Min(caret, block.Lines == 0 ? 0 : block.LineEnd(0));
            for (var i = 0; i < to; i++)
                x += block.Advance(i) * size;
            return new Vector2(x, y);
        }
        var end = block.LineEnd(0);
        caret = Math.Clamp(caret, 0, end);
        var first = 0;
        var before = 0f;
        for (var i = 0; i < caret; i++)
            before += block.Advance(i) * size;
        while (before > width && first < caret)
        {
            before -= block.Advance(first) * size;
            first++;
        }
        var font = fonts.Pick(size * pixelsPerUnit, bold);
        var pen = 0f;
        var caretX = 0f;
        for (var i = first; i < end; i++)
        {
            if (i == caret)
                caretX = pen;
            var advance = block.Advance(i) * size;
            if (pen + advance > width)
                break;
            DrawGlyph(font, block.GlyphAt(i), new Vector2(pen, y), size, color);
            pen += advance;
        }
        if (caret >= end)
            caretX = pen;
        return new Vector2(caretX, y);
    }

    internal static float LineX(float lineWidth, float width, TextAlign align) => align switch
    {
        TextAlign.Left => 0,
        TextAlign.Right => width - lineWidth,
        _ => (width - lineWidth) / 2,
    };

    /// <summary>What Raylib's DrawTextCodepoint does, minus its per-glyph search of the font.</summary>
    private static unsafe void DrawGlyph(Font font, int index, Vector2 position, float size, RlColor color)
    {
        if (index < 0 || index >= font.GlyphCount)
            return;
        var glyph = font.Glyphs[index];
        if (glyph.Value == ' ' || glyph.Value == '\t')
            return;
        var rec = font.Recs[index];
        var scale = size / font.BaseSize;
        var pad = (float)font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var target = new Rectangle(
            position.X + (glyph.OffsetX - pad) * scale,
            position.Y + (glyph.OffsetY - pad) * scale,
            (rec.Width + 2 * pad) * scale,
            (rec.Height + 2 * pad) * scale);
        Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0, color);
    }
}
