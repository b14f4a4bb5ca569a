using Raylib_cs;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The house advert in the real window: what covers the table and where the presses go.</summary>
public sealed class AdvertWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>At 60 frames a second: the adverts load in 1.5 s, so an advert previewed shows from frame 91.</summary>
    private const int Loaded = 91;

    private static readonly Color Gold = new(242, 193, 78, 255);
    private static readonly Color FeltLight = new(46, 156, 104, 255);
    private static readonly Color Paper = new(255, 255, 252, 255);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-advert-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private DesktopProcess.Result Run(string shot, int frames, int langue, params string[] more)
    {
        var config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "settings.json"), $$"""{ "version": 1, "ints": { "langue": {{langue}} } }""");
        string[] arguments = ["--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more];
        var run = DesktopProcess.Run(folder, Timeout, arguments);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    private static bool Near(Color a, Color b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [WindowFact]
    public void A_rewarded_advert_covers_the_table_with_its_countdown_and_skip_button_in_french_and_in_english()
    {
        var french = Path.Combine(folder, "advert-fr.png");
        var english = Path.Combine(folder, "advert-en.png");

        // Three seconds into a ten-second advert.
        Run(french, Loaded + 180, langue: 0, "--Velmora:Adverts:Preview", "Lancer_Partie");
        Run(english, Loaded + 180, langue: 1, "--Velmora:Adverts:Preview", "Lancer_Partie");

        foreach (var path in new[] { french, english })
        {
            var shot = Screenshot.Load(path);
            var unit = shot.Width / 1080f;
            Color At(float x, float y) => shot.At((int)(x * unit), (int)(y * unit));
            Assert.True(Near(At(180, 70), Gold), $"{path}: no advert badge at the top left");
            // The progress bar under the top band: filled three tenths of the way.
            Assert.True(Near(At(200, 206), Gold), $"{path}: the progress bar has not begun");
            Assert.False(Near(At(700, 206), Gold), $"{path}: the progress bar is ahead of the time");
            Assert.True(Near(At(540, 1780), FeltLight, 24), $"{path}: no skip button at the bottom");
            // The table's big gold start button lies under the advert.
            Assert.False(Near(At(180, 1700), Gold, 30), $"{path}: the table shows through the advert");
        }
        var a = Screenshot.Load(french);
        var b = Screenshot.Load(english);
        Assert.True(a.Differences(b, 0, 0, a.Width, a.Height) > a.Width * a.Height / 200, "the French and English adverts look the same");
    }

    [WindowFact]
    public void While_an_advert_shows_a_press_reaches_only_the_advert_and_its_skip_button_gives_the_table_back()
    {
        var shot = Path.Combine(folder, "skipped.png");
        var log = Run(shot, Loaded + 120, langue: 0,
            "--Velmora:Adverts:Preview", "Lancer_Partie", "--Velmora:Adverts:Seconds", "60",
            // A first start opens on the language choice; the development account opens the table.
            "--dev-account", "advert:secret1",
            // The table's start button, under the advert; then the advert's skip button.
            "--click", $"540,1660@{Loaded + 20}", "--click", $"540,1812@{Loaded + 40}");

        var after = Screenshot.Load(shot);
        var unit = after.Width / 1080f;
        Assert.True(Near(after.At((int)(180 * unit), (int)(1700 * unit)), Gold, 30), "the advert did not go away when skipped\n" + log.Output);
        Assert.True(after.Count(Paper, 3) < after.Width * after.Height / 400, "the press on the advert started a game under it");
    }

    [WindowFact]
    public void A_game_starts_after_a_house_advert_watched_to_the_end() => StartThroughAnAdvert(skipped: false);

    [WindowFact]
    public void No_game_starts_after_a_house_advert_skipped() => StartThroughAnAdvert(skipped: true);

    /// <summary>The start button of the table, through the house advert, with the real game and service.</summary>
    private void StartThroughAnAdvert(bool skipped)
    {
        var texts = Path.Combine(folder, "table.txt");
        string[] skip = skipped ? ["--click-text", "SKIP@240"] : [];

        // The advert shows about half a second after the press, for two seconds.
        Run(Path.Combine(folder, "table.png"), 480, langue: 1,
            ["--dev-account", "publicite:s3cretX9", "--Velmora:Adverts:Seconds", "2", "--click-text", "START A GAME@150", .. skip, "--dump-texts", texts]);

        var shown = File.ReadAllLines(texts);
        Assert.DoesNotContain("SKIP", shown);
        if (skipped)
        {
            Assert.Contains("START A GAME", shown);
            Assert.DoesNotContain("MORE", shown);
        }
        else
        {
            Assert.DoesNotContain("START A GAME", shown);
            Assert.Contains("MORE", shown);
            Assert.Contains("X9", shown);
        }
    }
}
