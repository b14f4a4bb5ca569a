using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Text;
using Velmora.Engine;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Art;

/// <summary>Builds every picture of the game at start-up, in code; the game ships no image files.</summary>
internal static class ArtGenerator
{
    /// <summary>Card pictures in texels; the classic 5 : 7 poker proportion.</summary>
    public const int CardWidth = 360;
    public const int CardHeight = 504;

    public static PictureLibrary Generate(FontLibrary fonts, ILog log)
    {
        var clock = Stopwatch.StartNew();
        var library = new PictureLibrary();
        var painter = new CardPainter(fonts.Largest(isBold: true));
        using (var canvas = new ArtCanvas(CardWidth, CardHeight))
        {
            for (var i = 0; i < 52; i++)
            {
                var index = i;
                library.Add(PictureLibrary.CardName(i), canvas.Paint(CardPainter.Edge, (w, h) => painter.PaintFace(index, w, h)));
            }
            library.Add(PictureLibrary.CardBack, canvas.Paint(CardPainter.Edge, painter.PaintBack));
            log.Info($"Art: cards {clock.Elapsed.TotalMilliseconds:0} ms");
        }
        AddInterface(library);
        log.Info($"Art: {library.Count} pictures generated in {clock.Elapsed.TotalMilliseconds:0} ms");
        return library;
    }

    /// <summary>White pictures, tinted by the image colour when drawn; the rounded ones are nine-sliced.</summary>
    private static void AddInterface(PictureLibrary library)
    {
        using (var canvas = new ArtCanvas(96, 96))
        {
            // A button: a light top, a darker lip at the bottom, rounded corners of 28 texels.
            library.Add("ui/button", canvas.PaintTexture(Color.White, (w, h) =>
            {
                var r = 0.58f;
                Raylib.DrawRectangleRounded(new Rectangle(0, 0, w, h), r, 16, new Color(200, 200, 200, 255));
                Raylib.DrawRectangleRounded(new Rectangle(0, 0, w, h - w * 0.07f), r, 16, new Color(236, 236, 236, 255));
                Raylib.DrawRectangleRounded(new Rectangle(w * 0.04f, w * 0.03f, w * 0.92f, h * 0.5f), r, 16, new Color(255, 255, 255, 200));
            }), border: 32);
            library.Add("ui/rounded", canvas.PaintTexture(Color.White, (w, h) =>
                Raylib.DrawRectangleRounded(new Rectangle(0, 0, w, h), 0.58f, 16, Color.White)), border: 32);
            library.Add("ui/panel", canvas.PaintTexture(Color.White, (w, h) =>
            {
                Raylib.DrawRectangleRounded(new Rectangle(0, 0, w, h), 0.5f, 16, new Color(255, 255, 255, 255));
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(w * 0.04f, w * 0.04f, w * 0.92f, h * 0.92f), 0.45f, 16, w * 0.025f, new Color(255, 255, 255, 120));
            }), border: 32);
            library.Add("ui/circle", canvas.PaintTexture(Color.White, (w, h) =>
                Raylib.DrawCircleV(new Vector2(w / 2, h / 2), w / 2 - 1, Color.White)));
        }

        var glow = Raylib.GenImageGradientRadial(128, 128, 0f, Color.White, new Color(255, 255, 255, 0));
        var glowTexture = Raylib.LoadTextureFromImage(glow);
        Raylib.UnloadImage(glow);
        Raylib.SetTextureFilter(glowTexture, TextureFilter.Bilinear);
        library.Add("ui/glow", glowTexture);

        var shadow = Raylib.GenImageColor(64, 64, new Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref shadow, 16, 16, 32, 32, new Color(0, 0, 0, 255));
        Raylib.ImageBlurGaussian(ref shadow, 8);
        var shadowTexture = Raylib.LoadTextureFromImage(shadow);
        Raylib.UnloadImage(shadow);
        Raylib.SetTextureFilter(shadowTexture, TextureFilter.Bilinear);
        library.Add("ui/shadow", shadowTexture, border: 24);

        var white = Raylib.GenImageColor(4, 4, Color.White);
        var whiteTexture = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        library.Add("ui/white", whiteTexture);
    }
}
