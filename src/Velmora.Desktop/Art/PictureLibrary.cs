using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>
/// Every generated picture by name ("card/0" … "card/51", "card/back", "ui/…"). An unknown name gives a
/// magenta checkerboard, so a typo in the scene is seen at once rather than drawing nothing.
/// </summary>
internal sealed class PictureLibrary : IDisposable
{
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly List<Texture2D> textures = [];
    private readonly List<RenderTexture2D> targets = [];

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

    public int Count => pictures.Count;

    public IEnumerable<string> Names => pictures.Keys;

    /// <summary>Card index 0..51: suit (index / 13) clubs, diamonds, hearts, spades; rank (index % 13) + 1.</summary>
    public static string CardName(int index) => "card/" + index;

    public const string CardBack = "card/back";

    public Picture Get(string? name) =>
        name is not null && pictures.TryGetValue(name, out var picture) ? picture : Placeholder;

    public bool Contains(string name) => pictures.ContainsKey(name);

    public void Add(string name, Texture2D texture, float border = 0)
    {
        textures.Add(texture);
        pictures[name] = new Picture(texture, new Rectangle(0, 0, texture.Width, texture.Height), border);
    }

    public void Add(string name, RenderTexture2D target, float border = 0)
    {
        targets.Add(target);
        var texture = target.Texture;
        pictures[name] = new Picture(texture, new Rectangle(0, 0, texture.Width, -texture.Height), border);
    }

    public void Dispose()
    {
        foreach (var texture in textures)
            Raylib.UnloadTexture(texture);
        foreach (var target in targets)
            Raylib.UnloadRenderTexture(target);
        textures.Clear();
        targets.Clear();
        pictures.Clear();
    }
}
