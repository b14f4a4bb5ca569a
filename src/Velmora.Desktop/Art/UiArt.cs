using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>
/// The interface pictures, computed per pixel from distance fields: exact anti-aliased edges and soft
/// shadows for a few microseconds each, no GPU round trip. All are white, tinted by the image colour.
/// </summary>
internal static class UiArt
{
    /// <summary>A computed picture waiting for upload.</summary>
    internal sealed record Bitmap(string Name, int Width, int Height, Color[] Pixels, float Border);

    /// <summary>Computes the pixels on a worker thread; nothing here needs the window.</summary>
    public static Task<List<Bitmap>> Compute() => Task.Run(Build);

    /// <summary>Hands computed pictures to the library, each uploaded when first drawn (main thread, window open).</summary>
    public static void AddTo(PictureLibrary library, IEnumerable<Bitmap> bitmaps)
    {
        foreach (var bitmap in bitmaps)
            library.AddOnFirstUse(bitmap.Name, () => Upload(bitmap), bitmap.Border);
    }

    private static unsafe Texture2D Upload(Bitmap bitmap)
    {
        fixed (Color* data = bitmap.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = bitmap.Width,
                Height = bitmap.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private static List<Bitmap> Build() =>
    [
        // Rounded shapes are nine-sliced: 96 texels with 32-texel corners, radius 28.
        Make("ui/rounded", 96, 96, (x, y) => Fill(RoundedBox(x, y, 96, 96, 28)), border: 32),
        Make("ui/button", 96, 96, (x, y) =>
        {
            // A light face over a darker lip at the bottom, with a soft sheen on the upper half.
            var body = Coverage(RoundedBox(x, y, 96, 96, 28));
            var face = Coverage(RoundedBox(x, y, 96, 90, 28));
            var shade = y < 48 ? 255 : 255 - (y - 48) * 0.45f;
            var grey = face * shade + (1 - face) * 196;
            return (grey, body);
        }, border: 32),
        Make("ui/panel", 96, 96, (x, y) =>
        {
            var d = RoundedBox(x, y, 96, 96, 28);
            // A faint inner rim reads as a bevel once tinted.
            var rim = 1 - MathF.Min(1, MathF.Abs(d + 5f) / 1.5f);
            return (255f - 70f * MathF.Max(0, rim), Coverage(d));
        }, border: 32),
        Make("ui/circle", 128, 128, (x, y) => Fill(Circle(x, y, 64, 64, 62))),
        Make("ui/glow", 128, 128, (x, y) =>
        {
            var r = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 64;
            var a = MathF.Max(0, 1 - r);
            return (255f, a * a * (3 - 2 * a));
        }),
        Make("ui/shadow", 96, 96, (x, y) =>
        {
            // A box of 48 with a 24-texel penumbra: the nine-slice border keeps the blur at any size.
            var d = RoundedBox(x, y, 96, 96, 36) + 24;
            var a = Math.Clamp(1 - (d + 12) / 24, 0, 1);
            return (0f, a * a * (3 - 2 * a));
        }, border: 36),
        Make("ui/white", 4, 4, (_, _) => Fill(-1)),
        .. FlagArt.Build(),
        .. BadgeArt.Build(),
    ];

    /// <summary>Coverage of a pixel whose centre lies <paramref name="distance"/> outside the shape.</summary>
    private static (float Grey, float Alpha) Fill(float distance) => (255f, Coverage(distance));

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    /// <summary>Signed distance from a pixel centre to a rounded box filling (0, 0, w, h).</summary>
    internal static float RoundedBox(int x, int y, float w, float h, float radius)
    {
        var px = MathF.Abs(x + 0.5f - w / 2) - (w / 2 - radius);
        var py = MathF.Abs(y + 0.5f - h / 2) - (h / 2 - radius);
        var outside = MathF.Sqrt(MathF.Max(px, 0) * MathF.Max(px, 0) + MathF.Max(py, 0) * MathF.Max(py, 0));
        return outside + MathF.Min(MathF.Max(px, py), 0) - radius;
    }

    private static float Circle(int x, int y, float cx, float cy, float radius) =>
        MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - radius;

    private static Bitmap Make(string name, int width, int height, Func<int, int, (float Grey, float Alpha)> pixel, float border = 0)
    {
        var data = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (grey, alpha) = pixel(x, y);
                var g = (byte)Math.Clamp(grey, 0, 255);
                data[y * width + x] = new Color(g, g, g, (byte)Math.Clamp(alpha * 255f + 0.5f, 0, 255));
            }
        }
        return new Bitmap(name, width, height, data, border);
    }
}
