/*
 * Draws the 52 card faces and the shared back with raylib shapes and text, onto whatever render
 * target is current. ArtGenerator calls PaintFace or PaintBack from inside ArtCanvas.Paint, which
 * passes twice the final texture size as w and h. Both start from the same blank card and paint
 * over it in layers, so the order of the draw calls decides what stays visible. A face then gets
 * its corners and one centre: an ace, a pip layout or a court figure. Only the corner letters need
 * the font library, whose bold atlas must be ready before a face is begun.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Text;

namespace Velmora.Desktop.Art;

/// <summary>
/// Paints one card face or the back on a canvas of any size: everything is laid out in fractions of
/// the card's width and height.
/// </summary>
internal sealed class CardPainter(FontLibrary fonts)
{
    public static readonly Color Red = new(206, 32, 41, 255);
    public static readonly Color Black = new(28, 30, 38, 255);
    /// <summary>
    /// ArtGenerator also hands this to the canvas as the colour of transparent texels, so the
    /// rounded corners filter towards the same grey as the outline.
    /// </summary>
    public static readonly Color Edge = new(196, 200, 208, 255);
    private static readonly Color Paper = new(255, 255, 252, 255);
    private static readonly Color Gold = new(242, 201, 76, 255);

    private static readonly string[] RankTexts = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    // Pip centres (column -1..1, row 0..1 across the pip field) of the classic layouts for 2 to 10.
    private static readonly (float Col, float Row)[][] PipLayouts =
    [
        [(0, 0), (0, 1)],
        [(0, 0), (0, 0.5f), (0, 1)],
        [(-1, 0), (1, 0), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (0, 0.75f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 1 / 3f), (1, 1 / 3f), (0, 0.5f), (-1, 2 / 3f), (1, 2 / 3f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 1 / 6f), (-1, 1 / 3f), (1, 1 / 3f), (-1, 2 / 3f), (1, 2 / 3f), (0, 5 / 6f), (-1, 1), (1, 1)],
    ];

    /// <summary>The card's letters: the largest bold atlas, uploaded before a face is painted.</summary>
    private Font Font => fonts.Largest(isBold: true);

    /// <summary>
    /// The index runs from 0 to 51, thirteen cards to a suit in the order of the Suit values, ace
    /// first. Index 24 gives suit 24 / 13 = 1 and rank 24 % 13 + 1 = 12, a queen, whose text is
    /// RankTexts[11].
    /// </summary>
    public void PaintFace(int index, float w, float h)
    {
        var suit = (Suit)(index / 13);
        var rank = index % 13 + 1;
        var ink = Shapes.IsRed(suit) ? Red : Black;
        PaintBlank(w, h);
        PaintCorners(RankTexts[rank - 1], suit, ink, w, h);
        if (rank == 1)
            PaintAce(suit, ink, w, h);
        else if (rank <= 10)
            PaintPips(rank, suit, ink, w, h);
        else
            CourtFigure.Paint(rank, suit, ink, w, h);
    }

    /// <summary>
    /// Needs no letters, so it is static and can be painted without the font atlas.
    /// </summary>
    public static void PaintBack(float w, float h)
    {
        var burgundy = new Color(128, 22, 40, 255);
        var lattice = new Color(156, 34, 54, 255);
        PaintBlank(w, h);
        var margin = w * 0.055f;
        var inner = new Rectangle(margin, margin, w - 2 * margin, h - 2 * margin);
        Raylib.DrawRectangleRounded(inner, 0.09f, 12, burgundy);

        // A lattice of diamonds kept inside the rounded field.
        var step = w * 0.1f;
        var left = inner.X + w * 0.04f;
        var top = inner.Y + w * 0.04f;
        // Whole steps that fit between the insets; the remainder is split evenly to centre the
        // lattice. At w = 720 the span is 640.8 - 57.6 = 583.2 and the step 72, giving 8 columns
        // and an offset of 3.6. The loops include both ends, so 8 steps make 9 centres.
        var cols = (int)((inner.Width - w * 0.08f) / step);
        var rows = (int)((inner.Height - w * 0.08f) / step);
        var offsetX = (inner.Width - w * 0.08f - cols * step) / 2;
        var offsetY = (inner.Height - w * 0.08f - rows * step) / 2;
        for (var r = 0; r <= rows; r++)
        {
            for (var c = 0; c <= cols; c++)
            {
                var centre = new Vector2(left + offsetX + c * step, top + offsetY + r * step);
                // Below half a step, so neighbouring diamonds leave a gap of 0.16 step instead of
                // touching.
                var d = step * 0.42f;
                Shapes.Quad(centre + new Vector2(0, -d), centre + new Vector2(d, 0), centre + new Vector2(0, d), centre + new Vector2(-d, 0), lattice);
                if ((r + c) % 2 == 0)
                    Raylib.DrawCircleV(centre, step * 0.07f, new Color(214, 170, 92, 140));
            }
        }
        Raylib.DrawRectangleRoundedLinesEx(Inset(inner, w * 0.02f), 0.08f, 12, w * 0.008f, Gold);

        // The medallion: a gold ring with the four suits round a centre jewel.
        var middle = new Vector2(w / 2, h / 2);
        Raylib.DrawCircleV(middle, w * 0.25f, Gold);
        // The smaller disc covers the middle of the gold one, leaving a ring 0.025 of the width
        // thick.
        Raylib.DrawCircleV(middle, w * 0.225f, burgundy);
        Raylib.DrawRing(middle, w * 0.19f, w * 0.197f, 0, 360, 72, new Color(242, 201, 76, 160));
        var arm = w * 0.105f;
        Shapes.Suit(Suit.Spades, middle + new Vector2(0, -arm), w * 0.1f, false, Gold);
        Shapes.Suit(Suit.Hearts, middle + new Vector2(arm, 0), w * 0.1f, false, Gold);
        Shapes.Suit(Suit.Clubs, middle + new Vector2(0, arm), w * 0.1f, false, Gold);
        Shapes.Suit(Suit.Diamonds, middle + new Vector2(-arm, 0), w * 0.1f, false, Gold);
        Shapes.Suit(Suit.Diamonds, middle, w * 0.06f, false, new Color(255, 236, 170, 255));
    }

    private static void PaintBlank(float w, float h)
    {
        // Paper, then a thin edge round it: one fill of the whole card rather than two.
        var card = new Rectangle(0, 0, w, h);
        Raylib.DrawRectangleRounded(card, 0.14f, 16, Paper);
        Raylib.DrawRectangleRoundedLinesEx(Inset(card, w * 0.004f), 0.135f, 16, w * 0.008f, Edge);
    }

    private void PaintCorners(string rank, Suit suit, Color ink, float w, float h)
    {
        var size = w * 0.2f;
        var spacing = rank.Length > 1 ? -w * 0.018f : 0;
        var measure = Raylib.MeasureTextEx(Font, rank, size, spacing);
        // Text wider than 0.15 of the card is scaled down as a whole: a measure of 120 at w = 720
        // exceeds 108 and gives 0.9. Narrower text keeps its size.
        var squeeze = MathF.Min(1f, w * 0.15f / measure.X);
        var centreX = w * 0.1f;
        var top = h * 0.02f;
        // Uses the unsqueezed size, so the small suit sits at the same height for every rank.
        var suitY = top + size * 0.98f + w * 0.05f;
        for (var corner = 0; corner < 2; corner++)
        {
            var turned = corner == 1;
            var anchor = turned ? new Vector2(w - centreX, h - top) : new Vector2(centreX, top);
            // Rotating about the text's own top centre lets both corners share one layout.
            Raylib.DrawTextPro(Font, rank, anchor, new Vector2(measure.X * squeeze / 2, 0), turned ? 180 : 0, size * squeeze, spacing, ink);
            var pip = turned ? new Vector2(w - centreX, h - suitY) : new Vector2(centreX, suitY);
            Shapes.Suit(suit, pip, w * 0.1f, turned, ink);
        }
    }

    private static void PaintAce(Suit suit, Color ink, float w, float h)
    {
        var middle = new Vector2(w / 2, h / 2);
        var size = suit == Suit.Spades ? w * 0.5f : w * 0.4f;
        if (suit == Suit.Spades)
            Raylib.DrawRing(middle, w * 0.33f, w * 0.34f, 0, 360, 96, new Color(ink.R, ink.G, ink.B, (byte)70));
        Shapes.Suit(suit, middle, size, false, ink);
    }

    private static void PaintPips(int rank, Suit suit, Color ink, float w, float h)
    {
        var top = h * 0.2f;
        var bottom = h * 0.8f;
        var pip = w * 0.17f;
        // The layouts start at rank 2, hence the offset; PaintFace sends only ranks 2 to 10 here.
        foreach (var (col, row) in PipLayouts[rank - 2])
        {
            var centre = new Vector2(w / 2 + col * w * 0.2f, top + row * (bottom - top));
            // Pips below the middle are upside down; one at exactly 0.5 stays upright.
            Shapes.Suit(suit, centre, pip, row > 0.5f, ink);
        }
    }

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);
}
