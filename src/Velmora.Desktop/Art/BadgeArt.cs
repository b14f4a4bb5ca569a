/*
 * Computes the badge bitmaps pixel by pixel in memory, with no drawing calls. Build pairs each
 * outline with a detail and runs Paint on the pair once per metal. Outline and detail functions
 * return a signed distance, roughly in pixels: negative inside, zero on the edge, positive
 * outside, with y growing downwards. They are put together from Circle, Ring, Ellipse and Box,
 * joined by taking the minimum, and Coverage turns the result into opacity.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Client.Scenes;

namespace Velmora.Desktop.Art;

/// <summary>
/// The place badges of the ranking pages, painted from distance fields: a cup (best scores), a piggy bank
/// (best earnings) and a card (best card counts), each in gold, silver and bronze for places 1 to 3 and a
/// plain green for every later place.
/// </summary>
internal static class BadgeArt
{
    /// <summary>
    /// The shapes use absolute coordinates on this 128-pixel grid, so changing the size alone would
    /// not scale them.
    /// </summary>
    private const int Size = 128;

    /// <summary>
    /// The index is the grade passed to Badges.Name, so the order matters.
    /// </summary>
    private static readonly Color[] Metals =
    [
        new(242, 193, 78, 255), // gold
        new(206, 212, 222, 255), // silver
        new(205, 127, 50, 255), // bronze
        new(122, 170, 140, 255), // plain
    ];

    private static readonly Color Ink = new(27, 27, 27, 255);

    public static IEnumerable<UiArt.Bitmap> Build()
    {
        foreach (var (kind, shape, detail) in new (string, Func<Vector2, float>, Func<Vector2, float>)[]
                 {
                     ("cup", Cup, CupShine), ("piggy", Piggy, PiggyDetail), ("card", Card, CardSuit),
                 })
        {
            for (var grade = 0; grade < Metals.Length; grade++)
                yield return Paint(Badges.Name(kind, grade), Metals[grade], shape, detail);
        }
    }

    private static UiArt.Bitmap Paint(string name, Color metal, Func<Vector2, float> shape, Func<Vector2, float> detail)
    {
        var data = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = shape(p);
                var alpha = Coverage(d);
                if (alpha <= 0)
                    continue;
                // Light from above, a dark rim at the edge, and the detail in ink.
                var light = 1.1f - 0.35f * (y / (float)Size);
                // The ramp is 0 from 5 pixels inside the edge inwards and reaches 1 at 2 pixels
                // inside, so the outermost band is darkened by 45 percent.
                var rim = Math.Clamp((d + 5f) / 3f, 0, 1) * 0.45f;
                var c = Scale(metal, light * (1 - rim));
                c = Mix(c, Ink, Coverage(detail(p)) * 0.75f);
                data[y * Size + x] = new Color(c.R, c.G, c.B, (byte)(alpha * 255));
            }
        }
        return new UiArt.Bitmap(name, Size, Size, data, 0);
    }

    private static float Cup(Vector2 p)
    {
        // Max intersects two shapes: the disc is kept only where y is at least 34, which leaves
        // its lower half as the bowl.
        var bowl = Math.Max(Circle(p, new(64, 34), 38), 34 - p.Y);
        var rim = Box(p, new(64, 30), new(38, 6), 3);
        var handles = Math.Min(Ring(p, new(26, 46), 14, 4), Ring(p, new(102, 46), 14, 4));
        var stem = Box(p, new(64, 86), new(7, 14), 2);
        var foot = Box(p, new(64, 104), new(28, 8), 4);
        return Min(bowl, rim, handles, stem, foot);
    }

    private static float CupShine(Vector2 p) => Box(p, new(50, 50), new(4, 12), 4);

    private static float Piggy(Vector2 p)
    {
        var body = Ellipse(p, new(60, 70), new(44, 32));
        var snout = Box(p, new(106, 70), new(9, 12), 5);
        var ear = Box(p, new(76, 40), new(9, 9), 3);
        var legs = Math.Min(Box(p, new(38, 100), new(7, 10), 3), Box(p, new(80, 100), new(7, 10), 3));
        var tail = Ring(p, new(12, 62), 6, 2.5f);
        return Min(body, snout, ear, legs, tail);
    }

    private static float PiggyDetail(Vector2 p) =>
        Min(Box(p, new(58, 44), new(12, 2.5f), 2), Circle(p, new(86, 62), 4), Circle(p, new(108, 68), 2), Circle(p, new(108, 75), 2));

    private static float Card(Vector2 p) => Box(p, new(64, 64), new(38, 52), 10);

    /// <summary>
    /// The factor 18 brings the diamond's value close to pixels: its centre gives -18, and its
    /// sides lie about 17.7 pixels away.
    /// </summary>
    private static float CardSuit(Vector2 p)
    {
        // A diamond inside a thin frame.
        var diamond = (MathF.Abs(p.X - 64) / 22 + MathF.Abs(p.Y - 64) / 30 - 1) * 18;
        var frame = MathF.Abs(Box(p, new(64, 64), new(30, 44), 6)) - 1.5f;
        return Math.Min(diamond, frame);
    }

    private static float Min(params ReadOnlySpan<float> values)
    {
        var m = float.MaxValue;
        foreach (var v in values)
            m = MathF.Min(m, v);
        return m;
    }

    /// <summary>
    /// A ramp one pixel wide smooths the edge: a distance of -0.5 gives 1, 0 gives 0.5 and 0.5
    /// gives 0.
    /// </summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs(Circle(p, c, r)) - half;

    /// <summary>
    /// At 55 pixels right of the piggy's centre, q is 1.25 long and the result is 8, where the true
    /// distance is 11; the sign still holds.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        // Close enough for a badge: the distance in the squashed space, scaled back by the smaller radius.
        var q = (p - c) / radii;
        return (q.Length() - 1) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>
    /// The half size includes the rounded corners, so the radius must not exceed its smaller side.
    /// The centre of Card gives q = (-28, -42), hence -28 - 10 = -38, the distance to the nearest
    /// side.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>
    /// The clamp matters near the top of a badge, where light is about 1.1: gold's red of 242 would
    /// become 266 and is held at 255.
    /// </summary>
    private static Color Scale(Color c, float f) =>
        new((int)Math.Clamp(c.R * f, 0, 255), (int)Math.Clamp(c.G * f, 0, 255), (int)Math.Clamp(c.B * f, 0, 255), 255);

    private static Color Mix(Color a, Color b, float t) =>
        new((int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t), 255);
}
