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
    /// <summary>Card pictures at their largest, in texels; the classic 5 : 7 poker proportion.</summary>
    public const int CardWidth = 360;
    public const int CardHeight = 504;

    /// <summary>
    /// Paints the interface pictures now and registers the 53 cards, which are painted when first drawn
    /// or in idle time after the first frame.
    /// </summary>
    public static PictureLibrary Generate(FontLibrary fonts, ILog log, Task<List<UiArt.Bitmap>>? interfacePictures = null)
    {
        var clock = Stopwatch.StartNew();
        var library = new PictureLibrary();
        var painter = new CardPainter(fonts);
        var canvas = new ArtCanvas(CardWidth, CardHeight);
        for (var i = 0; i < 52; i++)
        {
            var index = i;
            library.AddLazy(PictureLibrary.CardName(i), height => Paint(height, letters: true, (w, h) => painter.PaintFace(index, w, h)));
        }
        library.AddLazy(PictureLibrary.CardBack, height => Paint(height, letters: false, CardPainter.PaintBack));
        library.KeepUntilPainted(new Painting(canvas, fonts));
        UiArt.AddTo(library, (interfacePictures ?? UiArt.Compute()).Result);
        log.Info($"Art: {library.Count} interface pictures in {clock.Elapsed.TotalMilliseconds:0} ms; 53 cards painted on first use");
        library.AllPainted = () => log.Info(
            $"Art: every card painted {library.TargetHeight} texels high and mipmapped, {library.PaintingTime.TotalMilliseconds:0} ms of painting in all; textures {library.TextureBytes / (1024.0 * 1024.0):0.0} MB");
        return library;

        // The card letters' atlas may still wait for its upload, which must not happen inside the canvas.
        Texture2D Paint(int height, bool letters, Action<float, float> paint)
        {
            if (letters)
                fonts.ForPainting(isBold: true);
            var width = Math.Max(1, (int)MathF.Round(height * (float)CardWidth / CardHeight));
            return canvas.Paint(width, height, CardPainter.Edge, paint);
        }
    }

    /// <summary>What painting holds between two rounds of it: the canvas's scratch space and the letters' atlas.</summary>
    private sealed class Painting(ArtCanvas canvas, FontLibrary fonts) : IDisposable
    {
        public void Dispose()
        {
            canvas.Dispose();
            fonts.ReleaseUnused();
        }
    }

    /// <summary>Paints everything at once, cards at their largest (benchmarks, and callers that need every picture).</summary>
    public static PictureLibrary GenerateAll(FontLibrary fonts, ILog log)
    {
        var library = Generate(fonts, log);
        library.Wants(PictureLibrary.CardBack, library.MaxHeight);
        while (library.Idle(TimeSpan.MaxValue))
        {
        }
        return library;
    }
}
