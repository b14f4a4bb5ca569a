using System.Diagnostics;
using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>
/// Every generated picture by name ("card/0" … "card/51", "card/back", "ui/…"). Cards are painted at the
/// size the window shows them, when first drawn: then the rest in idle time at that size, and again,
/// one by one as each is drawn, when the window grows past it. The window opens at once and holds no
/// more card texels than it has shown. An unknown name gives a magenta
/// checkerboard: a typo in the scene is seen, not hidden.
/// </summary>
internal sealed class PictureLibrary : IDisposable
{
    public const string CardBack = "card/back";

    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<int, Texture2D>> sized = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Func<Texture2D> Upload, float Border)> onFirstUse = new(StringComparer.Ordinal);
    private readonly Queue<string> pendingOrder = new();
    private readonly Queue<string> unmipmapped = new();
    private readonly List<Texture2D> textures = [];
    private readonly Stopwatch painting = new();
    private readonly PictureSizes sizes = new(ArtGenerator.CardHeight);
    private IDisposable? painter;
    private int unpainted;
    private bool allPaintedSaid;

    public PictureLibrary()
    {
        var image = Raylib.GenImageChecked(16, 16, 4, 4, new Color(255, 0, 255, 255), new Color(40, 0, 40, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        textures.Add(texture);
        Placeholder = new Picture(texture, new Rectangle(0, 0, 16, 16));
    }

    public Picture Placeholder { get; }

    /// <summary>Pictures ready to draw, or uploaded when first drawn; sized ones not painted yet are not counted.</summary>
    public int Count => pictures.Count + onFirstUse.Count;

    /// <summary>Sized pictures not painted yet.</summary>
    public int PendingCount => unpainted;

    /// <summary>The height (texels) sized pictures are painted at; 0 until one is drawn.</summary>
    public int TargetHeight => sizes.Target;

    /// <summary>The largest a sized picture is painted, whatever the window shows.</summary>
    public int MaxHeight => sizes.MaxHeight;

    /// <summary>Whether painting or mipmapping waits for idle time; until it is done, drawn pictures may change.</summary>
    public bool HasIdleWork => (sizes.Target > 0 && unpainted > 0) || unmipmapped.Count > 0;

    /// <summary>Bytes the textures take on the graphics side, mipmaps counted.</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var texture in textures)
                bytes += (long)texture.Width * texture.Height * 4 * (texture.Mipmaps > 1 ? 4 : 3) / 3;
            return bytes;
        }
    }

    /// <summary>Time spent painting so far, start-up and lazy painting together.</summary>
    public TimeSpan PaintingTime => painting.Elapsed;

    /// <summary>Card index 0..51: suit (index / 13) clubs, diamonds, hearts, spades; rank (index % 13) + 1.</summary>
    public static string CardName(int index) => "card/" + index;

    /// <summary>Called once every pending picture is painted.</summary>
    public Action? AllPainted { get; set; }

    public Picture Get(string? name)
    {
        if (name is null)
            return Placeholder;
        // A pending picture is painted by the renderer before it draws the node (see Realise).
        if (pictures.TryGetValue(name, out var picture))
            return picture;
        if (!onFirstUse.Remove(name, out var waiting))
            return Placeholder;
        Add(name, waiting.Upload(), waiting.Border);
        return pictures[name];
    }

    public bool IsPending(string name) => unpainted > 0 && sized.ContainsKey(name) && !sizes.IsPainted(name);

    public void Add(string name, Texture2D texture, float border = 0)
    {
        textures.Add(texture);
        pictures[name] = new Picture(texture, new Rectangle(0, 0, texture.Width, texture.Height), border);
    }

    /// <summary>A picture uploaded the first time it is asked for: a screen waits only for the pictures it shows.</summary>
    public void AddOnFirstUse(string name, Func<Texture2D> upload, float border = 0) => onFirstUse[name] = (upload, border);

    /// <summary>Registers a picture painted at the height (texels) it is drawn at.</summary>
    public void AddLazy(string name, Func<int, Texture2D> paint)
    {
        sized[name] = paint;
        pendingOrder.Enqueue(name);
        unpainted++;
    }

    /// <summary>The painter that sized pictures draw with; what it holds is freed each time the idle work is done.</summary>
    public void KeepUntilPainted(IDisposable resource) => painter = resource;

    /// <summary>Whether the picture must be painted (again) before it is drawn <paramref name="pixels"/> high.</summary>
    public bool Wants(string name, float pixels) => sized.Count > 0 && sized.ContainsKey(name) && sizes.Wants(name, pixels);

    /// <summary>
    /// Paints a sized picture now, at the height last asked for (or half the largest before any was
    /// drawn). Must not run inside a texture or scissor mode, nor while a drawing batch still uses the
    /// texture it replaces.
    /// </summary>
    public bool Realise(string name)
    {
        if (!sized.TryGetValue(name, out var paint))
            return pictures.ContainsKey(name) || onFirstUse.ContainsKey(name);
        var height = sizes.Next;
        if (sizes.IsPaintedAt(name, height))
            return true;
        painting.Start();
        var texture = paint(height);
        painting.Stop();
        if (pictures.TryGetValue(name, out var old))
        {
            textures.Remove(old.Texture);
            Raylib.UnloadTexture(old.Texture);
        }
        else
        {
            unpainted--;
        }
        textures.Add(texture);
        sizes.Painted(name, height);
        // Painted textures come out bottom-up; a negative source height draws them upright.
        pictures[name] = new Picture(texture, new Rectangle(0, 0, texture.Width, -texture.Height));
        unmipmapped.Enqueue(name);
        return true;
    }

    /// <summary>
    /// Between frames: paints pending pictures at the size last drawn, then builds mipmaps, until the
    /// budget is spent or <paramref name="maxItems"/> are done. Returns whether work remains.
    /// </summary>
    public bool Idle(TimeSpan budget, int maxItems = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        var done = 0;
        while (done < maxItems && clock.Elapsed < budget)
        {
            if (sizes.Target > 0 && pendingOrder.TryDequeue(out var name))
            {
                if (!sizes.IsPainted(name) && Realise(name))
                    done++;
                continue;
            }
            if (!unmipmapped.TryDequeue(out var finished))
                break;
            Mipmap(finished);
            done++;
            if (unpainted == 0 && unmipmapped.Count == 0 && !allPaintedSaid)
            {
                allPaintedSaid = true;
                AllPainted?.Invoke();
            }
        }
        if (HasIdleWork)
            return true;
        painter?.Dispose();
        return false;
    }

    /// <summary>Mipmaps keep a picture clean when drawn far smaller than painted.</summary>
    private void Mipmap(string name)
    {
        painting.Start();
        if (!pictures.TryGetValue(name, out var picture))
            return;
        var texture = picture.Texture;
        // A picture painted again since it was queued is queued again on its own.
        if (texture.Mipmaps > 1)
            return;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        painting.Stop();
        var index = textures.IndexOf(picture.Texture);
        if (index >= 0)
            textures[index] = texture;
        pictures[name] = picture with { Texture = texture };
    }

    public void Dispose()
    {
        painter?.Dispose();
        painter = null;
        foreach (var texture in textures)
            Raylib.UnloadTexture(texture);
        textures.Clear();
        pictures.Clear();
        sized.Clear();
        onFirstUse.Clear();
    }
}
