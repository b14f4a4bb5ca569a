using Raylib_cs;
using Velmora.Engine;
using Image = Raylib_cs.Image;

namespace Velmora.Desktop.Text;

/// <summary>
/// A font being found and rasterised on worker threads while the window opens; <see cref="Complete"/>
/// hands the atlases to the library, which uploads each on the main thread when text is first drawn
/// from it. Rasterising is plain CPU work (stb_truetype), safe off the GL thread.
/// </summary>
internal sealed class FontLoading
{
    private readonly string? configured;
    private readonly Task<Faces?> faces;

    public FontLoading(string? configured)
    {
        this.configured = configured;
        faces = Task.Run(() => Rasterise(configured));
    }

    private sealed record Faces(string Path, Task<Atlas?>[] Regular, Task<Atlas?>[] Bold);

    /// <summary>One size of a face: its glyphs (Raylib-allocated) and the packed atlas's texels.</summary>
    private sealed unsafe class Atlas(int size, GlyphInfo* glyphs, Rectangle* recs, Task<CoverageAtlas> texels, int count)
    {
        public int Size { get; } = size;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Task<CoverageAtlas> Texels { get; } = texels;
        public int Count { get; } = count;
    }

    private const int Padding = 4;

    public FontLibrary Complete(ILog log)
    {
        var found = faces.Result;
        if (found is not null)
        {
            var deferred = new List<FontLibrary.DeferredAtlas>();
            var regular = Prepare(found.Regular, deferred);
            if (regular is not null)
            {
                if (configured is { Length: > 0 } && !string.Equals(found.Path, configured, StringComparison.Ordinal))
                    log.Info($"Font: \"{configured}\" is not a loadable font file; using {found.Path}");
                var bold = Prepare(found.Bold, deferred) ?? regular;
                return new FontLibrary(regular, bold, true, deferred);
            }
        }
        log.Error(configured is { Length: > 0 }
            ? $"Font: cannot load \"{configured}\" nor a system font; using the built-in bitmap font"
            : "Font: no TrueType font found on this system; using the built-in bitmap font");
        var fallback = Raylib.GetFontDefault();
        return new FontLibrary([fallback], [fallback], false);
    }

    private static Faces? Rasterise(string? configured)
    {
        var path = FontLocator.Find(configured, File.Exists, FontLocator.FontconfigMatch);
        if (path is null)
            return null;
        var regular = RasteriseSizes(path);
        var boldPath = FontLocator.BoldSibling(path, File.Exists);
        var bold = boldPath is null ? [] : RasteriseSizes(boldPath);
        return new Faces(path, regular, bold);
    }

    private static Task<Atlas?>[] RasteriseSizes(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return [.. FontLibrary.BaseSizes.Select(size => Task.Run(() => RasteriseSize(data, size)))];
    }

    private static unsafe Atlas? RasteriseSize(byte[] data, int size)
    {
        var codepoints = GameGlyphs.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (image.Width <= 0 || recs is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        // Each glyph's own bitmap is in the atlas now; Raylib would keep them all for the font's life, and
        // nothing draws from them. Freed here (the font's unload then frees nothing twice: the data is null).
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // The largest size draws only big text and the cards' letters: it waits deflated until either is
        // drawn, deflated on a worker meanwhile (its glyphs' metrics are all the first frame needs of it).
        var texels = size == FontLibrary.BaseSizes[^1]
            ? Task.Run(() => CoverageAtlas.From(image, pack: true))
            : Task.FromResult(CoverageAtlas.From(image, pack: false));
        return new Atlas(size, glyphs, recs, texels, codepoints.Length);
    }

    /// <summary>
    /// A face's fonts, their atlases waiting in <paramref name="deferred"/> for the first text drawn from
    /// them: the first screen needs one or two of the six, and each upload delays its first frame.
    /// </summary>
    private static unsafe Font[]? Prepare(Task<Atlas?>[] sizes, List<FontLibrary.DeferredAtlas> deferred)
    {
        if (sizes.Length == 0)
            return null;
        var atlases = sizes.Select(t => t.Result).ToArray();
        if (atlases.Any(a => a is null))
        {
            foreach (var atlas in atlases)
                Release(atlas);
            return null;
        }
        var fonts = new Font[atlases.Length];
        for (var i = 0; i < atlases.Length; i++)
        {
            var atlas = atlases[i]!;
            fonts[i] = new Font
            {
                BaseSize = atlas.Size,
                GlyphCount = atlas.Count,
                GlyphPadding = Padding,
                Recs = atlas.Recs,
                Glyphs = atlas.Glyphs,
            };
            deferred.Add(new FontLibrary.DeferredAtlas(fonts, i, atlas.Texels));
        }
        return fonts;
    }

    private static unsafe void Release(Atlas? atlas)
    {
        if (atlas is null)
            return;
        atlas.Texels.Result.Dispose();
        Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
        Raylib.MemFree(atlas.Recs);
    }
}
