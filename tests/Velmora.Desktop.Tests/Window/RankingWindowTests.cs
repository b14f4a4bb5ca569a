namespace Velmora.Desktop.Tests.Window;

/// <summary>The rankings in the real window, against the embedded service: the table's lines, then each tab of the ranking screen.</summary>
public sealed class RankingWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-ranking-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <param name="script">Presses and waits: the run counts no frame while the development account signs in, nor
    /// while a --wait-text waits for an answer of the service, so the frame numbers hold on any machine.</param>
    private string[] Run(string name, int langue, params string[] script)
    {
        var config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "settings.json"),
            $$"""{ "version": 1, "ints": { "langue": {{langue}}, "premiereConnexion": 1 }, "floats": { "tempsAvisGoogle": -1000 } }""");
        var texts = Path.Combine(folder, name + ".txt");
        var shot = Path.Combine(folder, name + ".png");
        string[] arguments =
        [
            "--dev-account", "classement:s3cretX9", "--Velmora:Adverts:Provider", "instant",
            "--screenshot", shot, "--frames", "60", "--dump-texts", texts, .. script,
        ];
        var run = DesktopProcess.Run(folder, Timeout, arguments);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Screenshot.Load(shot).DistinctColors() > 300, "the frame is blank or flat");
        return File.ReadAllLines(texts);
    }

    [WindowTheory]
    // The dump counts blanks as one: the French line's two blanks are checked on the headless scene.
    [InlineData(0, "IL REMPORTERA 3000 CARTES DANS ", "VOUS ETES PREMIER AU CLASSEMENT!")]
    [InlineData(1, "HE WILL EARN 3000 CARDS IN ", "YOU ARE FIRST IN THE RANKING!")]
    public void The_table_counts_the_period_down_under_the_card(int langue, string countdown, string distance)
    {
        var texts = Run("table" + langue, langue, "--wait-text", countdown + "@2", "--wait-text", distance + "@2");
        var line = Assert.Single(texts, t => t.StartsWith(countdown, StringComparison.Ordinal));
        Assert.Matches(@" \d+ H \d+ M \d\d? S$", line);
        Assert.Contains(distance, texts);
    }

    [WindowTheory]
    [InlineData(0, "CLASSEMENT", "MEILLEUR GAINS", "GAGNANTS")]
    [InlineData(0, "CLASSEMENT", "MEILLEUR NOMBRE DE CARTES", "GAGNANTS")]
    [InlineData(0, "CLASSEMENT", "MEILLEUR SCORE", "GAGNANTS")]
    [InlineData(1, "RANKING", "BEST NUMBER OF CARDS", "WINNERS")]
    public void Each_tab_of_the_ranking_screen_shows_its_page(int langue, string ranking, string tab, string winners)
    {
        var title = langue == 0 ? "LA PERSONNE AYANT LE MEILLEUR SCORE" : "THE PERSON WITH THE BEST SCORE";
        var texts = Run("tab-" + tab, langue, "--wait-text", $"{ranking}@2", "--click-text", $"{ranking}@2", "--wait-text", $"{tab}@3", "--click-text", $"{tab}@3",
            "--wait-text", $"{title}@4");
        // The tab's caption and the page's title.
        Assert.Equal(2, texts.Count(t => t == tab));
        Assert.Contains(winners, texts);
        Assert.Contains(texts, t => t.StartsWith(title, StringComparison.Ordinal));
    }
}
