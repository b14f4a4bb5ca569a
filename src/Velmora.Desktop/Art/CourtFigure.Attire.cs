/*
 * Paints the parts that tell a jack, queen and king apart, in the units of Pen: u in frame widths
 * from the centre, v from the frame's top (0) to its centre line (1), and radii and thicknesses in
 * frame widths. PaintHalf calls these methods from back to front: sword or halberd, then after the
 * robe the collar, face, headwear and flower. Each method only draws, and runs twice per card, the
 * second time with a turned pen, so nothing here deals with the upside-down half. Positions are
 * shared by value with PaintHalf, notably where the hand goes.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>The court figure's collars, faces, headwear and what each one holds.</summary>
internal static partial class CourtFigure
{
    /// <summary>
    /// Runs after the robe and before the neck, whose skin then covers the collar's middle down to
    /// v 0.62.
    /// </summary>
    private static void Collar(Pen pen, int rank, Color ink)
    {
        switch (rank)
        {
            case King:
                // Ermine: white fur with black tails.
                pen.Quad((-0.23f, 0.56f), (0.23f, 0.56f), (0.28f, 0.66f), (-0.28f, 0.66f), White);
                // The last two corners coincide, so each quad tapers to a point. The middle tail
                // shows only its tip, below the neck.
                for (var i = -2; i <= 2; i++)
                    pen.Quad((i * 0.1f - 0.012f, 0.585f), (i * 0.1f + 0.012f, 0.585f), (i * 0.1f, 0.64f), (i * 0.1f, 0.64f), Outline);
                break;
            case Queen:
                // A string of pearls round the neckline.
                for (var i = -4; i <= 4; i++)
                {
                    var t = i / 4f;
                    // A parabola makes the string sag: t = -1 and 1 give v 0.6, t = 0.5 gives
                    // about 0.634 and t = 0 gives 0.645.
                    pen.Circle(t * 0.19f, 0.6f + 0.045f * (1 - t * t), 0.022f, White);
                }
                pen.Circle(0, 0.68f, 0.03f, ink);
                break;
            // Serves the jack. Circles 0.06 apart with radius 0.042 overlap into one scalloped
            // band.
            default:
                // A white ruff.
                for (var i = -3; i <= 3; i++)
                    pen.Circle(i * 0.06f, 0.6f, 0.042f, White);
                break;
        }
    }

    private static void Face(Pen pen, int rank, Color hair)
    {
        if (rank == King)
        {
            // Beard and moustache frame the lower face.
            pen.Quad((-0.15f, 0.39f), (0.15f, 0.39f), (0.085f, 0.56f), (-0.085f, 0.56f), hair);
            pen.Triangle((-0.085f, 0.56f), (0.085f, 0.56f), (0, 0.62f), hair);
            // Puts skin back over the beard to clear a place for the mouth; the moustache then
            // covers its upper part.
            pen.Circle(0, 0.45f, 0.055f, Skin);
            pen.Quad((-0.085f, 0.445f), (0, 0.43f), (0, 0.455f), (-0.075f, 0.47f), hair);
            pen.Quad((0, 0.43f), (0.085f, 0.445f), (0.075f, 0.47f), (0, 0.455f), hair);
        }
        pen.Circle(-0.052f, 0.365f, 0.018f, Outline);
        pen.Circle(0.052f, 0.365f, 0.018f, Outline);
        pen.Line((-0.085f, 0.33f), (-0.03f, 0.325f), 0.012f, hair);
        pen.Line((0.03f, 0.325f), (0.085f, 0.33f), 0.012f, hair);
        pen.Line((0, 0.375f), (-0.012f, 0.415f), 0.01f, Outline);
        if (rank != King)
        {
            // Left out for the king, whose beard covers these spots. Cheek is translucent, so the
            // skin shows through.
            pen.Circle(-0.085f, 0.42f, 0.028f, Cheek);
            pen.Circle(0.085f, 0.42f, 0.028f, Cheek);
        }
        // The king's mouth sits lower because his moustache reaches down to v 0.47.
        pen.Ellipse(0, rank == King ? 0.485f : 0.455f, 0.032f, 0.013f, new Color(196, 56, 60, 255));
    }

    private static void Headwear(Pen pen, int rank, Color ink, Color sleeve, Color hair)
    {
        switch (rank)
        {
            case King:
                // Hair at the temples, then a five-point crown with jewels.
                pen.Circle(-0.14f, 0.34f, 0.045f, hair);
                pen.Circle(0.14f, 0.34f, 0.045f, hair);
                Crown(pen, points: 5, halfWidth: 0.16f, band: 0.23f, tall: 0.13f, ink);
                break;
            case Queen:
                // A fringe under a small three-point crown.
                pen.Ellipse(0, 0.27f, 0.145f, 0.05f, hair);
                Crown(pen, points: 3, halfWidth: 0.12f, band: 0.22f, tall: 0.1f, ink);
                break;
            default:
                // Short hair and a soft cap with a gold band and a white feather.
                pen.Ellipse(0, 0.285f, 0.15f, 0.055f, hair);
                // The dark ellipse is 0.01 larger each way than the coloured one over it, which
                // leaves a thin outline.
                pen.Ellipse(0.02f, 0.2f, 0.22f, 0.085f, Outline);
                pen.Ellipse(0.02f, 0.2f, 0.21f, 0.075f, ink);
                pen.Quad((-0.17f, 0.235f), (0.19f, 0.235f), (0.18f, 0.27f), (-0.16f, 0.27f), Gold);
                Feather(pen, sleeve);
                break;
        }
    }

    /// <summary>A plume curving up from the cap's band: a row of shrinking circles with a quill along it.</summary>
    private static void Feather(Pen pen, Color quill)
    {
        const int Steps = 9;
        for (var i = 0; i < Steps; i++)
        {
            // Dividing by Steps - 1 makes t reach exactly 1 on the last circle; the cast avoids
            // integer division.
            var t = i / (float)(Steps - 1);
            pen.Circle(0.14f + 0.22f * t, 0.2f - 0.15f * t + 0.05f * t * t, 0.045f * (1 - 0.6f * t), White);
        }
        // The ends match the circle centres at t = 0 and t = 1, so they must follow any change to
        // the curve.
        pen.Line((0.14f, 0.2f), (0.36f, 0.1f), 0.008f, quill);
    }

    /// <summary>
    /// Needs at least two points, since their spacing divides by points - 1, and an odd number for
    /// the tallest to stand in the centre. The king's five stand at u -0.16, -0.08, 0, 0.08 and
    /// 0.16.
    /// </summary>
    private static void Crown(Pen pen, int points, float halfWidth, float band, float tall, Color ink)
    {
        for (var i = 0; i < points; i++)
        {
            var u = -halfWidth + i * (2 * halfWidth / (points - 1));
            var height = i == points / 2 ? tall : tall * 0.78f;
            var spread = halfWidth / points;
            pen.Triangle((u - spread, band), (u + spread, band), (u, band - height), Gold);
            pen.Circle(u, band - height, 0.018f, Gold);
        }
        // Painted after the points so that it overlaps their bases and joins them into one crown.
        pen.Quad((-halfWidth - 0.02f, band - 0.01f), (halfWidth + 0.02f, band - 0.01f), (halfWidth + 0.02f, band + 0.045f), (-halfWidth - 0.02f, band + 0.045f), Gold);
        pen.Line((-halfWidth - 0.02f, band + 0.045f), (halfWidth + 0.02f, band + 0.045f), 0.008f, GoldDark);
        pen.Circle(0, band + 0.018f, 0.02f, ink);
        pen.Circle(-halfWidth * 0.6f, band + 0.018f, 0.013f, ink);
        pen.Circle(halfWidth * 0.6f, band + 0.018f, 0.013f, ink);
    }

    /// <summary>
    /// The grip runs from v 0.77 to 0.86 at u 0.375, where PaintHalf puts the king's hand at v
    /// 0.81; move both together.
    /// </summary>
    private static void Sword(Pen pen)
    {
        pen.Quad((0.36f, 0.1f), (0.39f, 0.13f), (0.39f, 0.74f), (0.36f, 0.74f), Steel);
        pen.Line((0.375f, 0.13f), (0.375f, 0.72f), 0.006f, new Color(150, 158, 170, 255));
        pen.Quad((0.3f, 0.74f), (0.45f, 0.74f), (0.45f, 0.77f), (0.3f, 0.77f), Gold);
        pen.Quad((0.365f, 0.77f), (0.385f, 0.77f), (0.385f, 0.86f), (0.365f, 0.86f), GoldDark);
        pen.Circle(0.375f, 0.875f, 0.022f, Gold);
    }

    private static void Halberd(Pen pen)
    {
        // The shaft comes first so the steel covers its upper end. Its u of -0.37 is also that of
        // the jack's hand.
        pen.Line((-0.37f, 0.12f), (-0.37f, 1.0f), 0.022f, new Color(120, 78, 40, 255));
        pen.Triangle((-0.37f, 0.04f), (-0.35f, 0.14f), (-0.39f, 0.14f), Steel);
        pen.Quad((-0.37f, 0.15f), (-0.27f, 0.11f), (-0.25f, 0.23f), (-0.37f, 0.22f), Steel);
        pen.Triangle((-0.37f, 0.16f), (-0.45f, 0.19f), (-0.37f, 0.21f), Steel);
    }

    private static void Flower(Pen pen, Color ink)
    {
        // The stem's foot is the point where PaintHalf then paints the queen's hand, which hides
        // the end.
        pen.Line((0.3f, 0.82f), (0.33f, 0.6f), 0.014f, new Color(60, 120, 60, 255));
        pen.Ellipse(0.355f, 0.72f, 0.04f, 0.018f, new Color(80, 150, 70, 255));
        for (var i = 0; i < 5; i++)
        {
            // Five petals 72 degrees apart, the first at u 0.37. They overlap each other, and the
            // gold disc painted last fills the middle.
            var a = i * MathF.Tau / 5;
            pen.Circle(0.33f + MathF.Cos(a) * 0.04f, 0.56f + MathF.Sin(a) * 0.04f, 0.032f, ink);
        }
        pen.Circle(0.33f, 0.56f, 0.026f, Gold);
    }
}
