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
        var painter = new CardPainter(fonts.Largest(isBold: true));
        var canvas = new ArtCanvas(CardWidth, CardHeight);
        for (var i = 0; i < 52; i++)
        {
            var index = i;
            library.AddLazy(PictureLibrary.CardName(i), () => canvas.Paint(CardPainter.Edge, (w, h) => painter.PaintFace(index, w, h)));
        }
        library.AddLazy(PictureLibrary.CardBack, () => canvas.Paint(CardPainter.Edge, painter.PaintBack));
        library.KeepUntilPainted(canvas);
        UiArt.AddTo(library, (interfacePictures ?? UiArt.Compute()).Result);
        log.Info($"Art: {library.Count} interface pictures in {clock.Elapsed.TotalMilliseconds:0} ms; 53 cards painted on first use");
        library.AllPainted = () => log.Info($"Art: every card painted and mipmapped, {library.PaintingTime.TotalMilliseconds:0} ms of painting in all");
        return library;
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
