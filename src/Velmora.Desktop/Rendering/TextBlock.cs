/*
 * Turns a string into parallel arrays of glyph indices and advances, then into lines held as index
 * ranges over those arrays. Update must run before anything is read: it decodes when the string or
 * weight changes, and breaks lines again after that or when a layout input differs. Advances are
 * kept for size 1, so a new size or rectangle needs no second decode. TextPainter walks the lines
 * and multiplies each advance by Size to place the glyphs.
 */
using Raylib_cs;
using Velmora.Desktop.Text;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// One label's text, decoded to glyph indices and laid out in lines. Rebuilt only when the text (by
/// reference) or the layout inputs change, so drawing a steady label allocates nothing.
/// </summary>
internal sealed class TextBlock
{
    public const float LineSpacing = 1.18f;

    private string? source;
    private bool sourceBold;
    /// <summary>
    /// These three arrays share one index and only the first count entries are current; longer
    /// buffers keep leftovers from earlier text.
    /// </summary>
    private int[] glyphs = [];
    private int[] codepoints = [];
    private float[] advances = [];
    private int count;

    /// <summary>
    /// The inputs of the last layout, not its outcome: layoutSize holds the requested size, so a
    /// block that was shrunk is not laid out again on each call.
    /// </summary>
    private float layoutSize = -1;
    private float layoutWidth = -1;
    private float layoutHeight = -1;
    private bool layoutWrap;
    private bool layoutShrink;
    private int[] lineStart = new int[4];
    private int[] lineEnd = new int[4];
    private float[] lineWidth = new float[4];

    public int Count => count;
    public int Lines { get; private set; }

    /// <summary>The font size after shrinking to fit, in the label's units.</summary>
    public float Size { get; private set; }

    public int GlyphAt(int i) => glyphs[i];
    public int LineStart(int line) => lineStart[line];
    public int LineEnd(int line) => lineEnd[line];
    public float LineWidth(int line) => lineWidth[line];

    /// <summary>Pen advance of glyph <paramref name="i"/> at size 1.</summary>
    public float Advance(int i) => advances[i];

    /// <summary>
    /// The last line adds only its own size, without spacing below it: three lines at size 10 give
    /// 10 + 2 × 11.8 = 33.6.
    /// </summary>
    public float BlockHeight => Lines == 0 ? 0 : Size + (Lines - 1) * Size * LineSpacing;

    /// <summary>Brings the block up to date; cheap when nothing changed.</summary>
    public void Update(string text, bool bold, FontLibrary fonts, float size, float width, float height, bool wrap, bool shrink)
    {
        var changed = false;
        if (!ReferenceEquals(text, source) || bold != sourceBold)
        {
            Decode(text, bold, fonts);
            changed = true;
        }
        if (changed || size != layoutSize || width != layoutWidth || height != layoutHeight || wrap != layoutWrap || shrink != layoutShrink)
        {
            layoutSize = size;
            layoutWidth = width;
            layoutHeight = height;
            layoutWrap = wrap;
            layoutShrink = shrink;
            Layout(size, width, height, wrap, shrink);
        }
    }

    private void Decode(string text, bool bold, FontLibrary fonts)
    {
        source = text;
        sourceBold = bold;
        // Measuring with the largest font, whatever atlas the painter later picks, keeps line
        // breaks independent of the scale on screen.
        var font = fonts.Largest(bold);
        if (codepoints.Length < text.Length)
        {
            codepoints = new int[text.Length];
            glyphs = new int[text.Length];
            advances = new float[text.Length];
        }
        count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair becomes one entry, so count can be less than text.Length and glyph
            // indices are not string indices.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            codepoints[count] = cp;
            var index = fonts.GlyphIndex(cp, bold);
            glyphs[count] = index;
            advances[count] = cp == '\n' ? 0 : AdvanceOf(font, index);
            count++;
        }
    }

    private static unsafe float AdvanceOf(Font font, int index)
    {
        var glyph = font.Glyphs[index];
        // A glyph with no advance of its own takes the width of its atlas rectangle instead.
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return advance / font.BaseSize;
    }

    private void Layout(float size, float width, float height, bool wrap, bool shrink)
    {
        Size = size;
        BreakLines(size, width, wrap);
        if (!shrink || count == 0)
            return;
        // Shrink in small steps until the text fits the rectangle (a few passes, only on change).
        for (var pass = 0; pass < 12 && !Fits(width, height); pass++)
        {
            Size *= 0.9f;
            BreakLines(Size, width, wrap);
        }
    }

    private bool Fits(float width, float height)
    {
        // A width or height of zero or less sets no limit; the half unit of slack absorbs small
        // overshoots.
        if (width > 0)
        {
            for (var l = 0; l < Lines; l++)
            {
                if (lineWidth[l] > width + 0.5f)
                    return false;
            }
        }
        return height <= 0 || BlockHeight <= height + 0.5f;
    }

    private void BreakLines(float size, float width, bool wrap)
    {
        Lines = 0;
        var start = 0;
        var pen = 0f;
        var lastSpace = -1;
        for (var i = 0; i < count; i++)
        {
            var cp = codepoints[i];
            if (cp == '\n')
            {
                AddLine(start, i, pen);
                start = i + 1;
                pen = 0;
                lastSpace = -1;
                continue;
            }
            var advance = advances[i] * size;
            // Requiring i > start keeps at least one glyph on a line, however narrow the width.
            // With advances of 0.5, size 10 and width 20, "ab cde" overflows at d: the line "ab"
            // ends at the space, which is dropped, and c is carried over with pen back at 5.
            if (wrap && width > 0 && pen + advance > width && i > start)
            {
                if (lastSpace > start)
                {
                    AddLine(start, lastSpace, Measure(start, lastSpace, size));
                    start = lastSpace + 1;
                }
                else if (cp != ' ')
                {
                    // A word longer than the line is cut where it overflows.
                    AddLine(start, i, pen);
                    start = i;
                }
                pen = Measure(start, i, size);
                lastSpace = -1;
            }
            // A space that overflows with no earlier break point stays on its line, and the next
            // glyph then breaks there.
            if (cp == ' ')
                lastSpace = i;
            pen += advance;
        }
        // Runs even when nothing is left, so empty text yields one empty line and a trailing
        // newline adds one.
        AddLine(start, count, Measure(start, count, size));
    }

    private float Measure(int from, int to, float size)
    {
        var width = 0f;
        for (var i = from; i < to; i++)
            width += advances[i];
        return width * size;
    }

    private void AddLine(int from, int to, float width)
    {
        // Lines is also the next free slot, so the three arrays must grow together; resetting it
        // to zero reuses them.
        if (Lines == lineStart.Length)
        {
            Array.Resize(ref lineStart, Lines * 2);
            Array.Resize(ref lineEnd, Lines * 2);
            Array.Resize(ref lineWidth, Lines * 2);
        }
        lineStart[Lines] = from;
        lineEnd[Lines] = to;
        lineWidth[Lines] = width;
        Lines++;
    }
}
