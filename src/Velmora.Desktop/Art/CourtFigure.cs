using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>
/// The two-headed figure of a jack, queen or king: a bust in the suit's colour, painted once in the upper
/// half of the frame and again turned half round in the lower half, as court cards are.
/// </summary>
internal static partial class CourtFigure
{
    public const int Jack = 11;
    public const int Queen = 12;
    public const int King = 13;

    private static readonly Color Skin = new(244, 210, 176, 255);
    private static readonly Color Cheek = new(236, 150, 140, 150);
    private static readonly Color Outline = new(36, 30, 34, 255);
    private static readonly Color Gold = new(236, 186, 58, 255);
    private static readonly Color GoldDark = new(170, 118, 26, 255);
    private static readonly Color White = new(252, 250, 244, 255);
    private static readonly Color Steel = new(196, 204, 216, 255);
    private static readonly Color Field = new(252, 246, 230, 255);

    /// <summary>Hair by rank: jack, queen, king.</summary>
    private static readonly Color[] Hair = [new(112, 66, 30, 255), new(214, 160, 60, 255), new(150, 136, 122, 255)];

    /// <summary>Paints the frame and both halves; <paramref name="ink"/> is the suit's colour.</summary>
    public static void Paint(int rank, Suit suit, Color ink, float w, float h)
    {
        var frame = new Rectangle(w * 0.2f, h * 0.11f, w * 0.6f, h * 0.78f);
        Raylib.DrawRectangleRec(frame, Field);

        // Each half is clipped to its side of the centre line, so a shoulder or a sword never crosses it.
        var half = (int)MathF.Round(frame.Height / 2);
        for (var turned = 0; turned < 2; turned++)
        {
            var pen = new Pen(frame, w, h, turned == 1);
            var top = turned == 1 ? (int)(frame.Y + frame.Height) - half : (int)frame.Y;
            Raylib.BeginScissorMode((int)frame.X, top, (int)frame.Width, half);
            PaintHalf(pen, rank, suit, ink);
            Raylib.EndScissorMode();
        }

        var middle = frame.Y + frame.Height / 2;
        Raylib.DrawLineEx(new Vector2(frame.X, middle), new Vector2(frame.X + frame.Width, middle), w * 0.012f, Gold);
        Raylib.DrawLineEx(new Vector2(frame.X, middle), new Vector2(frame.X + frame.Width, middle), w * 0.004f, GoldDark);
        Raylib.DrawRectangleLinesEx(frame, w * 0.008f, ink);
        var inner = new Rectangle(frame.X + w * 0.018f, frame.Y + w * 0.018f, frame.Width - w * 0.036f, frame.Height - w * 0.036f);
        Raylib.DrawRectangleLinesEx(inner, w * 0.004f, Gold);
    }

    private static void PaintHalf(Pen pen, int rank, Suit suit, Color ink)
    {
        var sleeve = Shapes.IsRed(suit) ? Mix(ink, new Color(0, 0, 0, 255), 0.32f) : Mix(ink, White, 0.3f);
        var hair = Hair[rank - Jack];

        // Behind the figure: the king's sword and the jack's halberd; the queen's long hair.
        if (rank == King)
            Sword(pen);
        else if (rank == Jack)
            Halberd(pen);
        else
            pen.Ellipse(0, 0.44f, 0.22f, 0.22f, hair);

        Robe(pen, ink, sleeve);
        Collar(pen, rank, ink);

        // Neck and head.
        pen.Quad((-0.06f, 0.5f), (0.06f, 0.5f), (0.06f, 0.62f), (-0.06f, 0.62f), Skin);
        pen.Circle(0, 0.38f, 0.16f, Outline);
        pen.Circle(0, 0.38f, 0.15f, Skin);
        Face(pen, rank, hair);
        Headwear(pen, rank, ink, sleeve, hair);

        if (rank == Queen)
            Flower(pen, ink);
        // The hand that holds the sword, the halberd or the flower.
        var hand = rank == Jack ? (-0.37f, 0.8f) : rank == King ? (0.375f, 0.81f) : (0.3f, 0.82f);
        pen.Circle(hand.Item1, hand.Item2, 0.05f, Outline);
        pen.Circle(hand.Item1, hand.Item2, 0.042f, Skin);
        Shapes.Suit(suit, pen.At(-0.38f, 0.1f), pen.Unit * 0.12f, pen.Turned, ink);
    }

    private static void Robe(Pen pen, Color ink, Color sleeve)
    {
        // Shoulders and sleeves, then the front of the robe over them.
        (float, float)[] body = [(-0.21f, 0.59f), (0.21f, 0.59f), (0.44f, 0.71f), (0.48f, 1.02f), (-0.48f, 1.02f), (-0.44f, 0.71f)];
        pen.Polygon(body, Outline, grow: 0.012f);
        pen.Polygon(body, sleeve);
        pen.Quad((-0.2f, 0.6f), (0.2f, 0.6f), (0.27f, 1.02f), (-0.27f, 1.02f), ink);
        // Gold hems along the front.
        pen.Line((-0.2f, 0.6f), (-0.27f, 1.02f), 0.025f, Gold);
        pen.Line((0.2f, 0.6f), (0.27f, 1.02f), 0.025f, Gold);
        // The front: a gold band with buttons.
        pen.Quad((-0.045f, 0.63f), (0.045f, 0.63f), (0.055f, 1.02f), (-0.055f, 1.02f), Gold);
        for (var i = 0; i < 3; i++)
            pen.Circle(0, 0.72f + i * 0.1f, 0.018f, GoldDark);
        // A patterned robe: small diamonds on the sleeves and the front.
        for (var i = 0; i < 3; i++)
        {
            var v = 0.76f + i * 0.09f;
            Diamond(pen, -0.37f, v, 0.03f, Gold);
            Diamond(pen, 0.37f, v, 0.03f, Gold);
            Diamond(pen, -0.15f, v - 0.04f, 0.025f, sleeve);
            Diamond(pen, 0.15f, v - 0.04f, 0.025f, sleeve);
        }
    }

    private static void Diamond(Pen pen, float u, float v, float size, Color color) =>
        pen.Quad((u, v - size), (u + size * 0.7f, v), (u, v + size), (u - size * 0.7f, v), color);

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

    /// <summary>
    /// Places a half's points: u across the frame (−0.5 left, 0.5 right, in frame widths), v down from the
    /// frame's top to its centre line (0 to 1). Turned, every point goes half round the card's centre.
    /// </summary>
    private readonly struct Pen(Rectangle frame, float w, float h, bool turned)
    {
        public bool Turned => turned;

        /// <summary>Sizes are in frame widths.</summary>
        public float Unit => frame.Width;

        public Vector2 At(float u, float v)
        {
            var p = new Vector2(frame.X + frame.Width / 2 + u * frame.Width, frame.Y + v * frame.Height / 2);
            return turned ? new Vector2(w - p.X, h - p.Y) : p;
        }

        public void Circle(float u, float v, float r, Color color) => Raylib.DrawCircleV(At(u, v), r * Unit, color);

        public void Ellipse(float u, float v, float ru, float rv, Color color)
        {
            var c = At(u, v);
            Raylib.DrawEllipse((int)c.X, (int)c.Y, ru * Unit, rv * Unit, color);
        }

        public void Triangle((float U, float V) a, (float U, float V) b, (float U, float V) c, Color color) =>
            Shapes.Triangle(At(a.U, a.V), At(b.U, b.V), At(c.U, c.V), color);

        public void Quad((float U, float V) a, (float U, float V) b, (float U, float V) c, (float U, float V) d, Color color) =>
            Shapes.Quad(At(a.U, a.V), At(b.U, b.V), At(c.U, c.V), At(d.U, d.V), color);

        /// <summary>A convex polygon, drawn as a fan; <paramref name="grow"/> widens it from its centre (an outline below it).</summary>
        public void Polygon((float U, float V)[] points, Color color, float grow = 0)
        {
            var cu = points.Average(p => p.U);
            var cv = points.Average(p => p.V);
            var centre = At(cu, cv);
            for (var i = 0; i < points.Length; i++)
            {
                var a = Grow(points[i], cu, cv, grow);
                var b = Grow(points[(i + 1) % points.Length], cu, cv, grow);
                Shapes.Triangle(centre, At(a.U, a.V), At(b.U, b.V), color);
            }
        }

        private static (float U, float V) Grow((float U, float V) p, float cu, float cv, float by)
        {
            var d = new Vector2(p.U - cu, p.V - cv);
            var length = d.Length();
            return length == 0 ? p : (p.U + d.X / length * by, p.V + d.Y / length * by);
        }

        public void Line((float U, float V) a, (float U, float V) b, float thick, Color color) =>
            Raylib.DrawLineEx(At(a.U, a.V), At(b.U, b.V), thick * Unit, color);
    }
}
