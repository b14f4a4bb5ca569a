/*
 * Checks start-up code without opening a window: command-line parsing, the choice of font files,
 * the glyph set and the synthesised sounds. The environment, the file system and fontconfig are
 * passed in as delegates, so the option and font cases depend on neither the machine's settings
 * nor its installed fonts. The sound checks work on the raw 16-bit samples.
 */
using Velmora.Desktop.Audio;
using Velmora.Desktop.Text;

namespace Velmora.Desktop.Tests.Window;

/// <summary>What the shell reads at start: its switches, the font it picks, the sounds it makes.</summary>
public sealed class StartupOptionsTests
{
    [Fact]
    public void SwitchesAndConfigurationKeysAreRead()
    {
        // Values are given both as a separate argument and after an equals sign, and the delegate
        // stands for the environment, where a double underscore takes the place of the colon.
        // Passing the error as the assertion message shows why a parse failed.
        Assert.True(DesktopOptions.TryParse(
            ["--screenshot", "shot.png", "--frames=12", "--click", "880,1620@2", "--click", "10,20", "--size", "960x540",
             "--type", "a@b@3", "--click-text", "Jouer@4", "--click-text", "user@example@5", "--dump-texts", "texts.txt",
             "--dump-layout", "layout.json",
             "--Velmora:ServiceBaseAddress", "http://x/", "--Velmora:Culture=fr-FR", "--dev-account", "zoe:pw",
             "--key", "Right@7", "--key", "space@9", "--key", "Shift+Tab@11", "--key", "alt+Down@13"],
            name => name switch { "VELMORA__Font" => "/fonts/Game.ttf", "VELMORA__Multisampling" => "auto", _ => null },
            out var options, out var error), error);

        Assert.Equal(Path.GetFullPath("shot.png"), options.ScreenshotPath);
        Assert.Equal(12, options.Frames);
        // A click without a frame falls on frame 1.
        Assert.Equal([new ScriptedClick(880, 1620, 2), new ScriptedClick(10, 20, 1)], options.Clicks);
        Assert.Equal((960, 540), options.WindowSize);
        // The last @ separates the frame, so the typed text may itself contain one: "a@b@3" is
        // "a@b" at frame 3.
        Assert.Equal([("a@b", 3)], options.Typing);
        // Plain keys and keys with a modifier land in separate lists, each in command-line order;
        // "space" and "alt" show that case is ignored.
        Assert.Equal([(Engine.Key.Right, 7), (Engine.Key.Space, 9)], options.KeyPresses);
        Assert.Equal([(Engine.Key.Tab, Engine.KeyModifiers.Shift, 11), (Engine.Key.Down, Engine.KeyModifiers.Alt, 13)], options.ChordPresses);
        Assert.Equal([("Jouer", 4), ("user@example", 5)], options.TextClicks);
        Assert.Equal(Path.GetFullPath("texts.txt"), options.DumpTextsPath);
        Assert.Equal(Path.GetFullPath("layout.json"), options.DumpLayoutPath);
        Assert.Equal("/fonts/Game.ttf", options.Font);
        Assert.Equal("auto", options.Multisampling);
        Assert.False(options.ShowHelp);

        // The two settings the window needs before it opens are read from the command line too.
        Assert.True(DesktopOptions.TryParse(["--Velmora:Font", "Other Sans", "--velmora:multisampling=on", "-h"], _ => null, out var more, out _));
        // The environment delegate returns null here, so these values can only come from the
        // arguments.
        Assert.Equal("Other Sans", more.Font);
        Assert.Equal("on", more.Multisampling);
        Assert.True(more.ShowHelp);
        // An empty command line is valid, and null marks a path or size that was not asked for.
        Assert.True(DesktopOptions.TryParse([], _ => null, out var plain, out _));
        Assert.Null(plain.ScreenshotPath);
        Assert.Null(plain.WindowSize);
    }

    /// <summary>
    /// The first string is the start of the expected message, the rest are the arguments. "-4"
    /// after --frames is taken as its value and refused as out of range, not reported as missing. A
    /// blank text, frame 0 and a bare digit as key name are refused too.
    /// </summary>
    [Theory]
    [InlineData("unknown switch --bogus", "--bogus")]
    [InlineData("unknown switch stray", "stray")]
    [InlineData("unknown switch --Velmora:", "--Velmora:", "x")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames -4: expected --frames N", "--frames", "-4")]
    [InlineData("--frames 0: expected", "--frames=0")]
    [InlineData("--size 10x10: expected --size WxH", "--size", "10x10")]
    [InlineData("--size 960.5x540: expected", "--size", "960.5x540")]
    [InlineData("--click nonsense: expected --click X,Y@FRAME", "--click", "nonsense")]
    [InlineData("--click-text Jouer: expected --click-text TEXT@FRAME", "--click-text", "Jouer")]
    [InlineData("--click-text  @3: expected", "--click-text", " @3")]
    [InlineData("--type abc@0: expected", "--type", "abc@0")]
    [InlineData("--dev-account zoe: expected", "--dev-account", "zoe")]
    [InlineData("--key Hyper@3: expected --key KEY@FRAME", "--key", "Hyper@3")]
    [InlineData("--key 7@3: expected", "--key", "7@3")]
    [InlineData("--key Hyper+Tab@3: expected --key KEY@FRAME", "--key", "Hyper+Tab@3")]
    [InlineData("--help takes no value", "--help=yes")]
    [InlineData("--Velmora:Culture needs a value", "--Velmora:Culture")]
    public void AnUnknownOrMalformedSwitchIsNamedInOneLine(string expected, params string[] args)
    {
        // A valid switch goes first, so the parser has to get past it before it meets the bad one.
        Assert.False(DesktopOptions.TryParse(["--frames", "3", .. args], _ => null, out _, out var error));

        Assert.NotNull(error);
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Being present is not enough: the configured .ttc is passed over for DejaVu Sans, and a .pcf
    /// answered by fontconfig leaves no font at all. A family name such as "Game Sans" is resolved
    /// through fontconfig.
    /// </summary>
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
        // An empty list becomes an empty set, so no file exists in that row. The fontconfig
        // delegate gives the same answer whatever it is asked.
        var present = files.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(expected, FontLocator.Find(configured, present.Contains, _ => fontconfig));
    }

    [Fact]
    public void TheBoldFaceIsFoundBesideTheRegularOne()
    {
        // Three naming patterns are covered: "-Bold" appended, "-Regular" replaced by "-Bold", and
        // "bd" appended as in arialbd. Without a matching file the result is null.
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
        // Each of these characters fits in one UTF-16 unit, so casting the char to int gives its
        // code point. The next check covers printable ASCII, 32 to 126.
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
            // Widening to int comes first because Math.Abs throws on short.MinValue.
            var peak = pcm.Max(s => Math.Abs((int)s));
            // The peak must lie between 16383 and 32766, so a single full-scale sample already
            // counts as clipped.
            Assert.InRange(peak, short.MaxValue / 2, short.MaxValue - 1);
            // Every effect fades out: no click at its end.
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
        }
        for (var a = 0; a < clips.Length; a++)
        {
            // Starting at a + 1 compares each pair once and never a clip with itself.
            for (var b = a + 1; b < clips.Length; b++)
                Assert.False(clips[a].AsSpan().SequenceEqual(clips[b]), $"sounds {a} and {b} are the same");
        }
        // The three tab tones differ in pitch: count rising zero crossings over the same span.
        var crossings = clips[3..].Select(RisingZeroCrossings).ToArray();
        // The counts are per clip, not per second, so they rank pitch only while the tones last
        // equally long.
        Assert.True(crossings[0] < crossings[1] && crossings[1] < crossings[2], string.Join(", ", crossings));
        // Valid indexes are 0 to 5, so 6 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Generate(6));
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, about one per cycle of a simple tone. The
    /// samples -5, 0, 3, -2, 4 give 2; fewer than two samples give 0.
    /// </summary>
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
