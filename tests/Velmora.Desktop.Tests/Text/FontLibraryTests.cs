/*
 * Checks which atlas FontLibrary.Pick returns for a pixel size, first straight after Load and then
 * after UploadAll. One table of cases serves both passes, each using its own expected column. The
 * window has to be open before Load and outlive the fonts, because atlases are textures.
 */
using Raylib_cs;
using Velmora.Desktop.Tests.Window;
using Velmora.Desktop.Text;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Text;

/// <summary>Which atlas text of a size is drawn from, in a window process of its own (atlases are textures).</summary>
public sealed class FontLibraryTests
{
    [WindowFact]
    public void TextIsDrawnFromAnUploadedAtlasOfItsSizeAndTheLargestOnlyOnceAllAreUp() =>
        OwnWindowProcess.Run(PickAtlases);

    private static void PickAtlases()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "font atlases");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            using var fonts = FontLibrary.Load(null, new ListLog());
            // Pixel size, bold, the atlas before every atlas is up, the atlas after.
            (float Pixels, bool Bold, int Before, int After)[] cases =
            [
                (12, false, 32, 32),
                (31, true, 32, 32),
                (36, false, 72, 72),
                (78, true, 72, 72),
                (80, false, 72, 144),
                (300, true, 72, 144),
            ];
            // Sizes 80 and 300 must fall back to the 72 atlas here, since the 144 one is not yet
            // uploaded; the four smaller cases give the same answer in both passes.
            foreach (var (pixels, bold, before, _) in cases)
                AssertDrawnFrom(fonts.Pick(pixels, bold), before, $"{pixels} px{(bold ? " bold" : "")}");
            // A texture id of 0 means nothing is uploaded, so the picks above must not have
            // brought the largest atlas up.
            Assert.Equal(0u, fonts.Largest().Texture.Id);

            fonts.UploadAll();

            foreach (var (pixels, bold, _, after) in cases)
                AssertDrawnFrom(fonts.Pick(pixels, bold), after, $"{pixels} px{(bold ? " bold" : "")} once all are up");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void AssertDrawnFrom(Font font, int baseSize, string what)
    {
        Assert.True(font.BaseSize == baseSize, $"{what}: drawn from the {font.BaseSize} atlas, expected {baseSize}");
        Assert.True(font.Texture.Id != 0, $"{what}: the {font.BaseSize} atlas is not uploaded");
    }
}
