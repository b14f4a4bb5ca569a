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
            library.AddLazy(PictureLibrary.CardName(i), () => Paint((w, h) => painter.PaintFace(index, w, h)));
        }
        library.AddLazy(PictureLibrary.CardBack, () => Paint(CardPainter.PaintBack));
        library.KeepUntilPainted(canvas);
        UiArt.AddTo(library, (interfacePictures ?? UiArt.Compute()).Result);
        log.Info($"Art: {library.Count} interface pictures in {clock.Elapsed.TotalMilliseconds:0} ms; 53 cards painted on first use");
        library.AllPainted = () => log.Info($"Art: every card painted and mipmapped, {library.PaintingTime.TotalMilliseconds:0} ms of painting in all");
        return library;

        // The card letters' atlas may still wait for its upload, which must not happen inside the canvas.
        Texture2D Paint(Action<float, float> paint)
        {
            fonts.UploadAll();
            return canvas.Paint(CardPainter.Edge, paint);
        }
    }

    /// <summary>Paints everything at once (benchmarks, and callers that need every picture).</summary>
    public static PictureLibrary GenerateAll(FontLibrary fonts, ILog log)
    {
        var library = Generate(fonts, log);
        while (library.Idle(TimeSpan.MaxValue))
        {
        }
        return library;
    }
}
