using Raylib_cs;
using Velmora.Engine;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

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
    private bool largestAllowed;
    private bool mipmapped;

    internal FontLibrary(Font[] regular, Font[] bold, bool ownsFonts, List<DeferredAtlas>? deferred = null)
    {
        this.regular = regular;
        this.bold = bold;
        this.ownsFonts = ownsFonts;
        this.deferred = deferred ?? [];
    }

    /// <summary>An atlas whose glyphs are in <c>Set[Index]</c> but whose texture is not uploaded yet.</summary>
    internal readonly record struct DeferredAtlas(Font[] Set, int Index, Image Image);

    /// <summary>Starts finding and rasterising the font on worker threads; no window is needed yet.</summary>
    public static FontLoading BeginLoad(string? configured) => new(configured);

    /// <summary>Finds, rasterises and uploads at once (the window must be open).</summary>
    public static FontLibrary Load(string? configured, ILog log) => BeginLoad(configured).Complete(log);

    /// <summary>
    /// The atlas to draw text of <paramref name="pixelSize"/> screen pixels from, uploaded the first time
    /// text is drawn from it: a screen that needs only the small atlases does not wait for the others.
    /// Until <see cref="UploadAll"/> the largest is left out; the next one down serves bigger text.
    /// </summary>
    public Font Pick(float pixelSize, bool isBold = false)
    {
        var set = isBold ? bold : regular;
        var choices = largestAllowed || set.Length == 1 ? set.Length : set.Length - 1;
        var index = 0;
        while (index < choices - 1 && set[index].BaseSize < pixelSize * 0.92f)
            index++;
        if (set[index].Texture.Id == 0)
            Upload(set, index);
        return set[index];
    }

    private void Upload(Font[] set, int index)
    {
        for (var i = 0; i < deferred.Count; i++)
        {
            var atlas = deferred[i];
            if (ReferenceEquals(atlas.Set, set) && atlas.Index == index)
            {
                set[index].Texture = UploadAtlas(atlas.Image);
                deferred.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The largest atlas: its glyph metrics lay text out; its texture may not be uploaded yet.</summary>
    public Font Largest(bool isBold = false) => (isBold ? bold : regular)[^1];

    internal static Texture2D UploadAtlas(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Uploads the atlases still waiting; painting with <see cref="Largest"/> needs them.</summary>
    public void UploadAll()
    {
        foreach (var atlas in deferred)
            atlas.Set[atlas.Index].Texture = UploadAtlas(atlas.Image);
        deferred.Clear();
        largestAllowed = true;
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
    /// Uploads the largest atlases and builds mipmaps, which let one atlas shrink cleanly to small text.
    /// Done after the first frame: until then text is drawn from the smaller atlases, filtered bilinearly.
    /// </summary>
    public void BuildMipmaps()
    {
        UploadAll();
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
        foreach (var atlas in deferred)
            Raylib.UnloadImage(atlas.Image);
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
