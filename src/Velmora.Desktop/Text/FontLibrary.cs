using Raylib_cs;
using Velmora.Engine;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Text;

/// <summary>
/// The game's typeface rasterised at a few base sizes with mipmaps, so text stays crisp from small
/// captions to big titles at any window scale. Without a font file, Raylib's own font stands in.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Each base serves sizes down to about a quarter of it through its mipmaps.</summary>
    private static readonly int[] BaseSizes = [36, 88, 176];

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool ownsFonts;
    private readonly Dictionary<int, int> regularIndex = [];
    private readonly Dictionary<int, int> boldIndex = [];

    private FontLibrary(Font[] regular, Font[] bold, bool ownsFonts, string? path)
    {
        this.regular = regular;
        this.bold = bold;
        this.ownsFonts = ownsFonts;
        FilePath = path;
    }

    public string? FilePath { get; }

    public bool IsFallback => !ownsFonts;

    public static FontLibrary Load(string? configured, ILog log)
    {
        var path = FontLocator.Find(configured, File.Exists, FontLocator.FontconfigMatch);
        if (path is not null)
        {
            var regular = LoadSizes(path);
            if (regular is not null)
            {
                var boldPath = FontLocator.BoldSibling(path, File.Exists);
                var bold = boldPath is null ? null : LoadSizes(boldPath);
                if (bold is null)
                    bold = regular;
                return new FontLibrary(regular, bold, true, path);
            }
        }
        log.Error(configured is { Length: > 0 }
            ? $"Font: cannot load \"{configured}\" nor a system font; using the built-in bitmap font"
            : "Font: no TrueType font found on this system; using the built-in bitmap font");
        var fallback = Raylib.GetFontDefault();
        return new FontLibrary([fallback], [fallback], false, null);
    }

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

    private static unsafe Font[]? LoadSizes(string path)
    {
        var codepoints = GameGlyphs.Codepoints;
        var fonts = new Font[BaseSizes.Length];
        for (var i = 0; i < BaseSizes.Length; i++)
        {
            fixed (int* cp = codepoints)
            {
                using var name = path.ToUtf8Buffer();
                fonts[i] = Raylib.LoadFontEx(name.AsPointer(), BaseSizes[i], cp, codepoints.Length);
            }
            if (!Raylib.IsFontValid(fonts[i]) || fonts[i].Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                for (var j = 0; j < i; j++)
                    Raylib.UnloadFont(fonts[j]);
                return null;
            }
            var texture = fonts[i].Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            fonts[i].Texture = texture;
        }
        return fonts;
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
