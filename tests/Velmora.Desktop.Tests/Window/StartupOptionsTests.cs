using Velmora.Desktop.Audio;
using Velmora.Desktop.Text;

namespace Velmora.Desktop.Tests.Window;

/// <summary>What the shell reads at start: its switches, the font it picks, the sounds it makes.</summary>
public sealed class StartupOptionsTests
{
    [Fact]
    public void SwitchesAreReadAndBadValuesLeaveTheDefaults()
    {
        var options = DesktopOptions.Parse(
            ["--screenshot", "shot.png", "--frames", "12", "--click", "880,1620@2", "--click", "10,20", "--size", "960x540",
             "--type", "a@b@3", "--frames", "-4", "--size", "10x10", "--click", "nonsense", "--Velmora:ServiceBaseAddress", "http://x/"],
            name => name == "VELMORA__Font" ? "/fonts/Game.ttf" : null);

        Assert.Equal(Path.GetFullPath("shot.png"), options.ScreenshotPath);
        Assert.Equal(12, options.Frames);
        Assert.Equal([new ScriptedClick(880, 1620, 2), new ScriptedClick(10, 20, 1)], options.Clicks);
        Assert.Equal((960, 540), (options.WindowWidth, options.WindowHeight));
        Assert.Equal([("a@b", 3)], options.Typing);
        Assert.Equal("/fonts/Game.ttf", options.Font);

        var plain = DesktopOptions.Parse([], _ => null);
        Assert.Null(plain.ScreenshotPath);
        Assert.Null(plain.Font);
        Assert.Equal((540, 960), (plain.WindowWidth, plain.WindowHeight));
    }

    [Theory]
    // configured, files present, fontconfig answers → chosen
    [InlineData("/my/Game.ttf", "/my/Game.ttf,/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", null, "/my/Game.ttf")]
    [InlineData("/my/Game.ttc", "/my/Game.ttc,/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", null, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")]
    [InlineData("Game Sans", "/fc/GameSans.ttf", "/fc/GameSans.ttf", "/fc/GameSans.ttf")]
    [InlineData(null, "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", null, "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf")]
    [InlineData(null, "/odd/place/Any.otf", "/odd/place/Any.otf", "/odd/place/Any.otf")]
    [InlineData(null, "", null, null)]
    [InlineData(null, "/fc/Bitmap.pcf", "/fc/Bitmap.pcf", null)]
    public void TheFontIsTheConfiguredOneThenAWellKnownFileThenFontconfigs(string? configured, string files, string? fontconfig, string? expected)
    {
        var present = files.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(expected, FontLocator.Find(configured, present.Contains, _ => fontconfig));
    }

    [Fact]
    public void TheBoldFaceIsFoundBesideTheRegularOne()
    {
        string[] files = ["/f/DejaVuSans-Bold.ttf", "/f/NotoSans-Bold.ttf", "/f/arialbd.ttf"];
        Assert.Equal("/f/DejaVuSans-Bold.ttf", FontLocator.BoldSibling("/f/DejaVuSans.ttf", files.Contains));
        Assert.Equal("/f/NotoSans-Bold.ttf", FontLocator.BoldSibling("/f/NotoSans-Regular.ttf", files.Contains));
        Assert.Equal("/f/arialbd.ttf", FontLocator.BoldSibling("/f/arial.ttf", files.Contains));
        Assert.Null(FontLocator.BoldSibling("/f/Other.ttf", files.Contains));
    }

    [Fact]
    public void TheGlyphSetCoversTheGamesTexts()
    {
        var set = GameGlyphs.Codepoints.ToHashSet();
        const string texts = "éèêëàâäçùûüôöîïÿœæÉÈÊÀÂÇÙÛÔÎÏŒ€²…«»’“”–—•♠♥♦♣\u00A0\u202F−";
        Assert.All(texts, c => Assert.Contains((int)c, set));
        Assert.All(Enumerable.Range(32, 95), c => Assert.Contains(c, set));
    }

    [Fact]
    public void TheSixSoundsAreShortAudibleUnclippedAndDistinct()
    {
        var clips = Enumerable.Range(0, SoundSynth.Count).Select(SoundSynth.Generate).ToArray();

        foreach (var pcm in clips)
        {
            var seconds = pcm.Length / (double)SoundSynth.SampleRate;
            Assert.InRange(seconds, 0.02, 0.5);
            var peak = pcm.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, short.MaxValue / 2, short.MaxValue - 1);
            // Every effect fades out: no click at its end.
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
        }
        for (var a = 0; a < clips.Length; a++)
        {
            for (var b = a + 1; b < clips.Length; b++)
                Assert.False(clips[a].AsSpan().SequenceEqual(clips[b]), $"sounds {a} and {b} are the same");
        }
        // The three tab tones differ in pitch: count rising zero crossings over the same span.
        var crossings = clips[3..].Select(RisingZeroCrossings).ToArray();
        Assert.True(crossings[0] < crossings[1] && crossings[1] < crossings[2], string.Join(", ", crossings));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Generate(6));
    }

    private static int RisingZeroCrossings(short[] pcm)
    {
        var count = 0;
        for (var i = 1; i < pcm.Length; i++)
        {
            if (pcm[i - 1] < 0 && pcm[i] >= 0)
                count++;
        }
        return count;
    }
}
