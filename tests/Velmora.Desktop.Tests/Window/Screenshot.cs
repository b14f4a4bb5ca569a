using Raylib_cs;

namespace Velmora.Desktop.Tests.Window;

/// <summary>A PNG written by the window, decoded (no window needed) for checks on its pixels.</summary>
internal sealed class Screenshot
{
    private readonly Color[] pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable image");
            var copy = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                    copy[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            }
            return new Screenshot(image.Width, image.Height, copy);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color At(int x, int y) => pixels[y * Width + x];

    public int DistinctColors() => pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>Pixels within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public int Count(Color color, int tolerance) => pixels.Count(c =>
        Math.Abs(c.R - color.R) <= tolerance && Math.Abs(c.G - color.G) <= tolerance && Math.Abs(c.B - color.B) <= tolerance);

    /// <summary>How many pixels differ between two pictures of the same size in a region.</summary>
    public int Differences(Screenshot other, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var a = At(x, y);
                var b = other.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30)
                    count++;
            }
        }
        return count;
    }
}
