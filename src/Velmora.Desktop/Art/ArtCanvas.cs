using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>
/// Paints pictures at twice their size and halves them with a box filter: render textures have no
/// multisampling, and this gives every edge soft, even anti-aliasing. Mipmaps keep them clean when small.
/// </summary>
internal sealed class ArtCanvas : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    // Made at the first picture of a size: creating it costs a few milliseconds.
    private RenderTexture2D scratch;

    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>The size pictures are painted at unless a call says otherwise.</summary>
    public int Width { get; }
    public int Height { get; }

    public Texture2D Paint(Color edge, Action<float, float> paint) => Paint(Width, Height, edge, paint);

    /// <summary>
    /// Paints at double size into a new texture of the given size, stored bottom-up as render targets are.
    /// <paramref name="edge"/> is the colour transparent texels take, so filtering at the outline does
    /// not darken it.
    /// </summary>
    public Texture2D Paint(int width, int height, Color edge, Action<float, float> paint)
    {
        if (scratch.Id != 0 && (scratch.Texture.Width != width * 2 || scratch.Texture.Height != height * 2))
            Dispose();
        if (scratch.Id == 0)
        {
            scratch = Raylib.LoadRenderTexture(width * 2, height * 2);
            Raylib.SetTextureFilter(scratch.Texture, TextureFilter.Bilinear);
        }
        var clear = new Color(edge.R, edge.G, edge.B, (byte)0);
        Raylib.BeginTextureMode(scratch);
        Raylib.ClearBackground(clear);
        BeginStraightAlpha();
        paint(width * 2f, height * 2f);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(clear);
        BeginStraightAlpha();
        Raylib.DrawTexturePro(
            scratch.Texture,
            new Rectangle(0, 0, scratch.Texture.Width, -scratch.Texture.Height),
            new Rectangle(0, 0, width, height),
            System.Numerics.Vector2.Zero,
            0,
            Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Keep the colour texture only: the framebuffer and its depth buffer served their turn.
        Rlgl.UnloadFramebuffer(target.Id);
        var texture = target.Texture;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Colour blends as usual but alpha accumulates, so strokes over opaque paint stay opaque.</summary>
    private static void BeginStraightAlpha()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void Dispose()
    {
        if (scratch.Id != 0)
            Raylib.UnloadRenderTexture(scratch);
        scratch = default;
    }
}
