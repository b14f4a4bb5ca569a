namespace Velmora.Desktop.Art;

/// <summary>
/// The heights (texels) sized pictures are painted at: what the window draws them at, rounded up to a
/// step and capped. Sizes only grow, so a card shown both small and large is painted once, large.
/// </summary>
internal sealed class PictureSizes(int maxHeight, int step = PictureSizes.DefaultStep)
{
    public const int DefaultStep = 32;

    private readonly Dictionary<string, int> painted = new(StringComparer.Ordinal);

    /// <summary>The height pictures not drawn yet are painted at; 0 until one is drawn.</summary>
    public int Target { get; private set; }

    public int MaxHeight => maxHeight;

    /// <summary>Whether the picture must be painted (again) before it is drawn <paramref name="pixels"/> high.</summary>
    public bool Wants(string name, float pixels)
    {
        var height = Quantise(pixels);
        Target = Math.Max(Target, height);
        return !painted.TryGetValue(name, out var had) || had < height;
    }

    /// <summary>The height to paint at now: the target, or half the largest before anything was drawn.</summary>
    public int Next => Target > 0 ? Target : Quantise(maxHeight / 2f);

    public bool IsPainted(string name) => painted.ContainsKey(name);

    public bool IsPaintedAt(string name, int height) => painted.TryGetValue(name, out var had) && had == height;

    public void Painted(string name, int height) => painted[name] = height;

    private int Quantise(float pixels)
    {
        var steps = (int)MathF.Ceiling(MathF.Max(pixels, 1f) / step);
        return Math.Clamp(steps * step, step, maxHeight);
    }
}
