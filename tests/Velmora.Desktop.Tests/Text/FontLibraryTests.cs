/*
 * Checks, in a hidden window, which font atlas FontLibrary hands out for a size and whether
 * one-channel atlases draw the same as two-channel ones. PickAtlases follows the loading order:
 * the smaller atlases are there from Load, and the largest comes up in Idle after big text has
 * asked for it. CompareAtlasFormats draws one sample with each format, and once more after a
 * release, and compares the bytes.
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
            // The next larger atlas is not always the one wanted: 78 px is still drawn from 72,
            // while 80 px moves on to 144 once that is up. Until then big text falls back to 72.
            foreach (var (pixels, bold, before, _) in cases)
                AssertDrawnFrom(fonts.Pick(pixels, bold), before, $"{pixels} px{(bold ? " bold" : "")}");
            // A texture id of 0 means not uploaded. The picks at 80 and 300 px above must not have
            // brought the largest atlas up.
            Assert.Equal(0u, fonts.Largest().Texture.Id);

            // After the first frame big text asks for the largest, which comes up between two frames.
            fonts.BuildMipmaps();
            foreach (var (pixels, bold, before, _) in cases)
                AssertDrawnFrom(fonts.Pick(pixels, bold), before, $"{pixels} px{(bold ? " bold" : "")} until the largest is up");
            Assert.True(fonts.HasIdleWork);
            // One call has to bring up the largest atlas in both weights, since the list below
            // expects 144 for regular text at 80 px and bold text at 300 px.
            fonts.Idle();

            foreach (var (pixels, bold, _, after) in cases)
                AssertDrawnFrom(fonts.Pick(pixels, bold), after, $"{pixels} px{(bold ? " bold" : "")} once all are up");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void OneChannelAtlasesDrawTheSamePixelsAsRaylibsTwoChannelOnesAndComeBackSoAfterARelease() =>
        OwnWindowProcess.Run(CompareAtlasFormats);

    private static void CompareAtlasFormats()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "atlas formats");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            // This switch is static and has to be set before Load, so that the first library makes
            // two-channel atlases and the second one-channel atlases.
            CoverageAtlas.ForceGrayAlpha = true;
            byte[] twoChannels;
            using (var fonts = FontLibrary.Load(null, new ListLog()))
                twoChannels = DrawSample(fonts, fonts.ForPainting(isBold: true));
            CoverageAtlas.ForceGrayAlpha = false;
            using (var fonts = FontLibrary.Load(null, new ListLog()))
            {
                // Makes sure that the second library really uses one channel; otherwise the
                // comparison would set two equal formats side by side.
                Assert.Equal(PixelFormat.UncompressedGrayscale, fonts.Pick(20).Texture.Format);
                Assert.True(twoChannels.AsSpan().SequenceEqual(DrawSample(fonts, fonts.ForPainting(isBold: true))), "one-channel atlases draw other pixels");
                // Released after painting, the largest comes back from its deflated texels the same.
                fonts.ReleaseUnused();
                // Confirms that the atlas is really gone, so the next sample has to be drawn from
                // a restored one.
                Assert.Equal(0u, fonts.Largest(isBold: true).Texture.Id);
                Assert.True(twoChannels.AsSpan().SequenceEqual(DrawSample(fonts, fonts.ForPainting(isBold: true))), "the largest atlas came back different");
            }
        }
        finally
        {
            // Put back here as well, in case a failure came while the switch was still on.
            CoverageAtlas.ForceGrayAlpha = false;
            Raylib.CloseWindow();
        }
    }

    /// <summary>Text of several sizes, mipmapped atlases included, in colours over a backdrop; the texels read back.</summary>
    private static unsafe byte[] DrawSample(FontLibrary fonts, Font largest)
    {
        // Mipmaps have to exist before the text is drawn, because the sample is meant to cover the
        // mipmapped atlases too.
        fonts.BuildMipmaps();
        var target = Raylib.LoadRenderTexture(400, 300);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(20, 90, 60, 255));
        var y = 4f;
        // The rows start at y 4, 15, 38 and 78 and the large text at 142, so with its 60 units all
        // fits in the height of 300.
        foreach (var size in (float[])[11, 23, 40, 64])
        {
            Raylib.DrawTextEx(fonts.Pick(size), "Éclair 10 ♠ «ok»", new System.Numerics.Vector2(4, y), size, 0, new Color(250, 240, 200, 255));
            y += size;
        }
        Raylib.DrawTextEx(largest, "K Q J 10", new System.Numerics.Vector2(4, y), 60, 0, new Color(206, 32, 41, 200));
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Four bytes a pixel make 400 × 300 × 4 = 480,000 bytes. They are copied out before
        // UnloadImage frees the native memory. The rows stay upside down, which does not matter
        // when two samples are compared.
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return bytes;
    }

    private static void AssertDrawnFrom(Font font, int baseSize, string what)
    {
        // The size is checked before the upload, so the message tells a wrong choice of atlas from
        // the right one that is not up yet.
        Assert.True(font.BaseSize == baseSize, $"{what}: drawn from the {font.BaseSize} atlas, expected {baseSize}");
        Assert.True(font.Texture.Id != 0, $"{what}: the {font.BaseSize} atlas is not uploaded");
    }
}
