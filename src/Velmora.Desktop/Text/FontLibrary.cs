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
    private readonly List<DeferredAtlas> deferred;
    private readonly List<Font[]> wanted = [];
    private readonly HashSet<Font[]> drawnLargest = new(ReferenceEqualityComparer.Instance);
    private bool largestAllowed;
    private bool mipmapped;

    internal FontLibrary(Font[] regular, Font[] bold, bool ownsFonts, List<DeferredAtlas>? deferred = null)
    {
        this.regular = regular;
        this.bold = bold;
        this.ownsFonts = ownsFonts;
        this.deferred = deferred ?? [];
    }

    /// <summary>
    /// An atlas whose glyphs are in <c>Set[Index]</c> and whose texels wait here until it is uploaded; a
    /// kept one (the largest size) stays, so that its texture can be released and come back.
    /// </summary>
    internal readonly record struct DeferredAtlas(Font[] Set, int Index, Task<CoverageAtlas> Pending)
    {
        public CoverageAtlas Texels => Pending.Result;
    }

    /// <summary>Starts finding and rasterising the font on worker threads; no window is needed yet.</summary>
    public static FontLoading BeginLoad(string? configured) => new(configured);

    /// <summary>Finds, rasterises and uploads at once (the window must be open).</summary>
    public static FontLibrary Load(string? configured, ILog log) => BeginLoad(configured).Complete(log);

    /// <summary>
    /// The atlas to draw text of <paramref name="pixelSize"/> screen pixels from, uploaded the first time
    /// text is drawn from it: a screen that needs only the small atlases does not wait for the others.
    /// Until <see cref="BuildMipmaps"/> the largest is left out, and after it until <see cref="Idle"/> has
    /// uploaded it between frames; meanwhile the next one down serves bigger text.
    /// </summary>
    public Font Pick(float pixelSize, bool isBold = false)
    {
        var set = isBold ? bold : regular;
        var choices = largestAllowed || set.Length == 1 ? set.Length : set.Length - 1;
        var index = 0;
        while (index < choices - 1 && set[index].BaseSize < pixelSize * 0.92f)
            index++;
        if (index == set.Length - 1 && set.Length > 1)
        {
            drawnLargest.Add(set);
            if (set[index].Texture.Id == 0)
            {
                if (!wanted.Contains(set))
                    wanted.Add(set);
                index--;
            }
        }
        if (set[index].Texture.Id == 0)
            Upload(set, index);
        return set[index];
    }

    /// <summary>Whether a largest atlas waits for its upload between frames; until then text may change.</summary>
    public bool HasIdleWork => wanted.Count > 0;

    /// <summary>Between frames: uploads the largest atlases big text asked for.</summary>
    public void Idle()
    {
        foreach (var set in wanted)
        {
            if (set[^1].Texture.Id == 0)
                Upload(set, set.Length - 1);
        }
        wanted.Clear();
    }

    private void Upload(Font[] set, int index)
    {
        for (var i = 0; i < deferred.Count; i++)
        {
            var atlas = deferred[i];
            if (!ReferenceEquals(atlas.Set, set) || atlas.Index != index)
                continue;
            var texture = atlas.Texels.Upload();
            if (mipmapped)
                texture = Mipmapped(texture);
            set[index].Texture = texture;
            if (!atlas.Texels.Kept)
                deferred.RemoveAt(i);
            return;
        }
    }

    /// <summary>The largest atlas: its glyph metrics lay text out; its texture may not be uploaded yet.</summary>
    public Font Largest(bool isBold = false) => (isBold ? bold : regular)[^1];

    /// <summary>
    /// The largest atlas, uploaded now, to paint pictures with (outside any texture or scissor mode);
    /// <see cref="ReleaseUnused"/> gives its texture back once painting is done.
    /// </summary>
    public Font ForPainting(bool isBold = false)
    {
        var set = isBold ? bold : regular;
        if (set[^1].Texture.Id == 0)
            Upload(set, set.Length - 1);
        return set[^1];
    }

    /// <summary>
    /// Releases the largest atlases' textures that no text is drawn from (they served painting only);
    /// their texels stay, deflated, to come back when needed.
    /// </summary>
    public void ReleaseUnused()
    {
        foreach (var set in (Font[][])[regular, bold])
        {
            if (set.Length == 1 || set[^1].Texture.Id == 0 || drawnLargest.Contains(set) || !IsKept(set, set.Length - 1))
                continue;
            Raylib.UnloadTexture(set[^1].Texture);
            set[^1].Texture = default;
        }
    }

    private bool IsKept(Font[] set, int index) =>
        deferred.Exists(a => ReferenceEquals(a.Set, set) && a.Index == index && a.Texels.Kept);

    /// <summary>Bytes the uploaded atlases take on the graphics side (mipmaps counted) and the texels waiting here.</summary>
    public (long Uploaded, long Waiting) AtlasBytes
    {
        get
        {
            long uploaded = 0;
            foreach (var font in regular.Concat(ReferenceEquals(bold, regular) ? [] : bold))
            {
                var t = font.Texture;
                var texel = t.Format == PixelFormat.UncompressedGrayscale ? 1 : 2;
                if (t.Id != 0)
                    uploaded += (long)t.Width * t.Height * texel * (t.Mipmaps > 1 ? 4 : 3) / 3;
            }
            return (uploaded, deferred.Sum(a => a.Pending.IsCompletedSuccessfully ? a.Texels.Bytes : 0));
        }
    }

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
    /// Uploads the atlases still waiting but the largest, builds mipmaps, which let one atlas shrink cleanly
    /// to small text, and lets big text ask for the largest. Done after the first frame: until then text is
    /// drawn from the smaller atlases, filtered bilinearly.
    /// </summary>
    public void BuildMipmaps()
    {
        largestAllowed = true;
        if (mipmapped || !ownsFonts)
            return;
        foreach (var atlas in deferred.ToList())
        {
            if (atlas.Index < atlas.Set.Length - 1 && atlas.Set[atlas.Index].Texture.Id == 0)
                Upload(atlas.Set, atlas.Index);
        }
        mipmapped = true;
        Mipmap(regular);
        if (!ReferenceEquals(bold, regular))
            Mipmap(bold);
    }

    private static void Mipmap(Font[] set)
    {
        for (var i = 0; i < set.Length; i++)
        {
            if (set[i].Texture.Id != 0)
                set[i].Texture = Mipmapped(set[i].Texture);
        }
    }

    private static Texture2D Mipmapped(Texture2D texture)
    {
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var atlas in deferred)
            atlas.Texels.Dispose();
        deferred.Clear();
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
