using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>The two flags of the language choice, in their own colours, with rounded corners.</summary>
internal static class FlagArt
{
    private const int Width = 300;
    private const int Height = 200;
    private const float Radius = 18;

    private static readonly Color FrenchBlue = new(0, 85, 164, 255);
    private static readonly Color FrenchRed = new(239, 65, 53, 255);
    private static readonly Color UnionBlue = new(1, 33, 105, 255);
    private static readonly Color UnionRed = new(200, 16, 46, 255);
    private static readonly Color White = new(255, 255, 255, 255);

    public static IEnumerable<UiArt.Bitmap> Build() =>
    [
        Make("flag/fr", (x, _) => x < Width / 3f ? FrenchBlue : x < 2 * Width / 3f ? White : FrenchRed),
        Make("flag/en", Union),
    ];

    /// <summary>The crosses of the union flag, drawn by their distance from the centre lines.</summary>
    private static Color Union(float x, float y)
    {
        var cx = x - Width / 2f;
        var cy = y - Height / 2f;
        // The diagonals run corner to corner; their distance is taken across the flag's proportion.
        var slope = (float)Height / Width;
        var norm = MathF.Sqrt(1 + slope * slope);
        var d1 = (cy - slope * cx) / norm;
        var d2 = (cy + slope * cx) / norm;
        if (MathF.Abs(cx) < Width / 30f || MathF.Abs(cy) < Height / 10f)
            return UnionRed;
        if (MathF.Abs(cx) < Width / 18f || MathF.Abs(cy) < Height / 6f)
            return White;
        // The red of each diagonal lies on one side of its white band, turning at the centre.
        var red1 = d1 * MathF.Sign(cx) is > 0 and < Height / 30f;
        var red2 = -d2 * MathF.Sign(cx) is > 0 and < Height / 30f;
        if (red1 || red2)
            return UnionRed;
        if (MathF.Abs(d1) < Height / 10f || MathF.Abs(d2) < Height / 10f)
            return White;
        return UnionBlue;
    }

    private static UiArt.Bitmap Make(string name, Func<float, float, Color> colour)
    {
        var data = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = colour(x + 0.5f, y + 0.5f);
                var alpha = Math.Clamp(0.5f - UiArt.RoundedBox(x, y, Width, Height, Radius), 0, 1);
                data[y * Width + x] = new Color(c.R, c.G, c.B, (byte)(alpha * 255));
            }
        }
        return new UiArt.Bitmap(name, Width, Height, data, 0);
    }
}
