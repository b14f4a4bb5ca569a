using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>Filled shapes for the art painters, in any winding, and the four suit signs.</summary>
internal static class Shapes
{
    /// <summary>Raylib culls clockwise triangles; order the corners so every one shows.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
            Raylib.DrawTriangle(a, c, b, color);
        else
            Raylib.DrawTriangle(a, b, c, color);
    }

    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>
    /// A suit sign <paramref name="height"/> tall centred on <paramref name="centre"/>; turned half round
    /// when <paramref name="inverted"/>, as pips on the lower half of a card are.
    /// </summary>
    public static void Suit(Suit suit, Vector2 centre, float height, bool inverted, Color color)
    {
        var s = inverted ? -height : height;
        Vector2 P(float x, float y) => new(centre.X + x * s, centre.Y + y * s);
        var r = MathF.Abs(s);
        switch (suit)
        {
            case Art.Suit.Diamonds:
                Quad(P(0, -0.5f), P(0.39f, 0), P(0, 0.5f), P(-0.39f, 0), color);
                break;
            case Art.Suit.Hearts:
                Lobes(P, r, tipY: 0.5f, lobeY: -0.2f, lobeX: 0.235f, radius: 0.265f, color);
                break;
            case Art.Suit.Spades:
                Lobes(P, r, tipY: -0.5f, lobeY: 0.1f, lobeX: 0.235f, radius: 0.25f, color);
                Stem(P, color);
                break;
            case Art.Suit.Clubs:
                Raylib.DrawCircleV(P(0, -0.24f), 0.22f * r, color);
                Raylib.DrawCircleV(P(-0.235f, 0.08f), 0.22f * r, color);
                Raylib.DrawCircleV(P(0.235f, 0.08f), 0.22f * r, color);
                Quad(P(0, -0.2f), P(0.2f, 0.06f), P(0, 0.2f), P(-0.2f, 0.06f), color);
                Stem(P, color);
                break;
        }
    }

    /// <summary>Two round lobes joined by their outer tangents to a point: a heart, or a spade's blade.</summary>
    private static void Lobes(Func<float, float, Vector2> p, float scale, float tipY, float lobeY, float lobeX, float radius, Color color)
    {
        var tip = new Vector2(0, tipY);
        var right = new Vector2(lobeX, lobeY);
        var tangentRight = OuterTangent(tip, right, radius, +1);
        var tangentLeft = new Vector2(-tangentRight.X, tangentRight.Y);
        Raylib.DrawCircleV(p(lobeX, lobeY), radius * scale, color);
        Raylib.DrawCircleV(p(-lobeX, lobeY), radius * scale, color);
        Triangle(p(tip.X, tip.Y), p(tangentRight.X, tangentRight.Y), p(lobeX, lobeY), color);
        Triangle(p(tip.X, tip.Y), p(lobeX, lobeY), p(-lobeX, lobeY), color);
        Triangle(p(tip.X, tip.Y), p(-lobeX, lobeY), p(tangentLeft.X, tangentLeft.Y), color);
    }

    private static void Stem(Func<float, float, Vector2> p, Color color)
    {
        Triangle(p(0, 0.05f), p(0.17f, 0.5f), p(-0.17f, 0.5f), color);
    }

    /// <summary>The point where a line from <paramref name="from"/> touches the circle on its outer side.</summary>
    private static Vector2 OuterTangent(Vector2 from, Vector2 centre, float radius, int side)
    {
        var d = centre - from;
        var distance = d.Length();
        var angle = MathF.Asin(Math.Min(1f, radius / distance));
        var baseAngle = MathF.Atan2(d.Y, d.X);
        // Of the two tangents, take the one farther from the axis of symmetry.
        var a1 = baseAngle + angle;
        var a2 = baseAngle - angle;
        var length = MathF.Sqrt(MathF.Max(0, distance * distance - radius * radius));
        var t1 = from + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * length;
        var t2 = from + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * length;
        return side * t1.X > side * t2.X ? t1 : t2;
    }

    public static bool IsRed(Suit suit) => suit is Art.Suit.Diamonds or Art.Suit.Hearts;
}
