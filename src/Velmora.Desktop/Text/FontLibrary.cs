using Raylib_cs;
using Velmora.Engine;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Text;

/// <summary>
/// The game's typeface rasterised at a few base sizes, so text stays crisp from small captions to big
/// titles at any window scale. Without a font file, Raylib's own font stands in, visibly plainer.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Each base serves sizes down to about a third of it once its mipmaps exist.</summary>
    internal static readonly int[] BaseSizes = [32, 72, 144];

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool ownsFonts;
    private readonly Dictionary<int, int> regularIndex = [];
    private readonly Dictionary<int, int> boldIndex = [];
    private bool mipmapped;

    internal FontLibrary(Font[] regular, Font[] bold, bool ownsFonts, string? path)
    {
        this.regular = regular;
        this.bold = bold;
        this.ownsFonts = ownsFonts;
        FilePath = path;
    }

    public string? FilePath { get; }

    public bool IsFallback => !ownsFonts;

    /// <summary>Starts finding and rasterising the font on worker threads; no window is needed yet.</summary>
    public static FontLoading BeginLoad(string? configured) => new(configured);

    /// <summary>Finds, rasterises and uploads at once (the window must be open).</summary>
    public static FontLibrary Load(string? configured, ILog log) => BeginLoad(configured).Complete(log);

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels from.</summary>
    public Font Pick(float pixelSize, bool isBold = false)
    {
        var set = isBold ? bold : regular;
        for (var i = 0; i < set.Length - 1; i++)
        {
            if (set[i].BaseSize >= pixelSize * 0.92f)
                return set[i];
        }
        return set[^1];
    }

    public Font Largest(bool isBold = false) => (isBold ? bold : regular)[^1];

    /// <summary>
    /// The glyph's index in every atlas of the face (all sizes are loaded from one codepoint list, so
    /// they share the order). Looked up once per text change, never per frame.
    /// </summary>
    public int GlyphIndex(int codepoint, bool isBold = false)
    {
        var map = isBold ? boldIndex : regularIndex;
        if (map.TryGetValue(codepoint, out var index))
            return index;
        index = Raylib.GetGlyphIndex(Largest(isBold), codepoint);
        map[codepoint] = index;
        return index;
    }

    /// <summary>
    /// Mipmaps let one atlas shrink cleanly to small text. Built after the first frame: until then
    /// text is drawn with plain bilinear filtering.
    /// </summary>
    public void BuildMipmaps()
    {
        if (mipmapped || !ownsFonts)
            return;
        mipmapped = true;
        Mipmap(regular);
        if (!ReferenceEquals(bold, regular))
            Mipmap(bold);
    }

    private static void Mipmap(Font[] set)
    {
        for (var i = 0; i < set.Length; i++)
        {
            var texture = set[i].Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            set[i].Texture = texture;
        }
    }

    public void Dispose()
    {
        if (!ownsFonts)
            return;
        foreach (var font in regular)
            Raylib.UnloadFont(font);
        if (!ReferenceEquals(bold, regular))
        {
            foreach (var font in bold)
                Raylib.UnloadFont(font);
        }
    }
}
