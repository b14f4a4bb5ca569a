using System.Diagnostics;
using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>
/// Every generated picture by name ("card/0" … "card/51", "card/back", "ui/…"). Cards are painted when
/// first drawn or in idle time after the first frame, whichever comes first, so the window opens at
/// once. An unknown name gives a magenta checkerboard: a typo in the scene is seen, not hidden.
/// </summary>
internal sealed class PictureLibrary : IDisposable
{
    public const string CardBack = "card/back";

    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Texture2D>> pending = new(StringComparer.Ordinal);
    private readonly Queue<string> pendingOrder = new();
    private readonly Queue<string> unmipmapped = new();
    private readonly List<Texture2D> textures = [];
    private readonly Stopwatch painting = new();
    private IDisposable? painter;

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

    /// <summary>Pictures ready to draw; pending ones are not counted.</summary>
    public int Count => pictures.Count;

    public int PendingCount => pending.Count;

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
        return pictures.TryGetValue(name, out var picture) ? picture : Placeholder;
    }

    public bool IsPending(string name) => pending.Count > 0 && pending.ContainsKey(name);

    public void Add(string name, Texture2D texture, float border = 0)
    {
        textures.Add(texture);
        pictures[name] = new Picture(texture, new Rectangle(0, 0, texture.Width, texture.Height), border);
    }

    /// <summary>Registers a picture painted on first use.</summary>
    public void AddLazy(string name, Func<Texture2D> paint)
    {
        pending[name] = paint;
        pendingOrder.Enqueue(name);
    }

    /// <summary>The painter that lazy pictures draw with; disposed once nothing is pending.</summary>
    public void KeepUntilPainted(IDisposable resource) => painter = resource;

    /// <summary>Paints a pending picture now. Must not run inside a texture or scissor mode.</summary>
    public bool Realise(string name)
    {
        if (!pending.Remove(name, out var paint))
            return pictures.ContainsKey(name);
        painting.Start();
        var texture = paint();
        painting.Stop();
        textures.Add(texture);
        // Painted textures come out bottom-up; a negative source height draws them upright.
        pictures[name] = new Picture(texture, new Rectangle(0, 0, texture.Width, -texture.Height));
        unmipmapped.Enqueue(name);
        if (pending.Count == 0)
        {
            painter?.Dispose();
            painter = null;
        }
        return true;
    }

    /// <summary>
    /// Between frames: paints pending pictures, then builds mipmaps, until the budget is spent or
    /// <paramref name="maxItems"/> are done. Returns whether work remains.
    /// </summary>
    public bool Idle(TimeSpan budget, int maxItems = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        var done = 0;
        while (done < maxItems && clock.Elapsed < budget)
        {
            if (pendingOrder.TryDequeue(out var name))
            {
                if (Realise(name))
                    done++;
                continue;
            }
            if (!unmipmapped.TryDequeue(out var finished))
                break;
            Mipmap(finished);
            done++;
            if (pending.Count == 0 && unmipmapped.Count == 0)
                AllPainted?.Invoke();
        }
        return pendingOrder.Count > 0 || unmipmapped.Count > 0;
    }

    /// <summary>Mipmaps keep a picture clean when drawn far smaller than painted.</summary>
    private void Mipmap(string name)
    {
        painting.Start();
        var texture = pictures[name].Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        painting.Stop();
        // The texture list keeps the handle for unloading; the mipmap count only matters to drawing.
        pictures[name] = pictures[name] with { Texture = texture };
    }

    public void Dispose()
    {
        painter?.Dispose();
        painter = null;
        foreach (var texture in textures)
            Raylib.UnloadTexture(texture);
        textures.Clear();
        pictures.Clear();
        pending.Clear();
    }
}
