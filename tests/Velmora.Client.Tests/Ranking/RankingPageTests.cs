/*
 * Checks the ranking screen's three pages of best scores, gains and card counts. Pages builds a
 * service answer, and Game logs in, lets the loop take that answer and opens the screen, so each
 * test begins with a drawn page. The tests then read the rows, click tabs or wait for the periodic
 * redraw.
 */
using Velmora.Client.Core;
using Velmora.Client.Ranking;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Ranking;

public class RankingPageTests
{
    private static string Pages(int n)
    {
        var names = Enumerable.Range(1, n).Select(i => "p" + i).ToList();
        var values = Enumerable.Range(1, n).Select(i => (100 - i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        return string.Concat(names.Select(p => p + "|")) + "@" + string.Join("@", values) + "@"
            + "%e1%e2%e3%" + "~2.5~1~" + "²c1²c2²" + "!3000!300!12!";
    }

    /// <summary>
    /// The order matters: language and answer are set before the game exists, and the loop has its
    /// data before the menu opens. The last frame lets the page draw its rows.
    /// </summary>
    private static GameHarness Game(string pages, int langue = 0)
    {
        var game = new GameHarness(before: t =>
        {
            t.Settings.SetInt(SettingsKeys.Langue, langue);
            t.Web.Answer(Endpoints.PageClassement, pages);
        });
        game.LogIn();
        RankingHarness.Controller(game).chargementClassement();
        game.Host.RunFrames(6); // the four queries of a cycle
        game.Manager.afficherMenu(Menu.Rankings, true);
        game.Host.RunFrame();
        return game;
    }

    [Fact]
    public void The_best_scores_page_is_cut_at_eight_rows_with_the_plain_badge_after_the_podium()
    {
        using var game = Game(Pages(12));
        var rows = RankingHarness.Rows(RankingHarness.Page(game));
        // Twelve players were sent and eight rows remain. The first three carry gold, silver and
        // bronze.
        Assert.Equal(8, rows.Count);
        Assert.Equal(("badge/cup/gold", "p1", "99P"), rows[0]);
        Assert.Equal(["badge/cup/silver", "badge/cup/bronze"], rows.Skip(1).Take(2).Select(r => r.Badge));
        Assert.All(rows.Skip(3), r => Assert.Equal("badge/cup/plain", r.Badge));
        Assert.Equal("MEILLEUR SCORE", RankingHarness.Page(game).textMenuClassement.Text);
    }

    /// <summary>
    /// Tabs run gains, cards, scores. The gains tab has three pseudos but two amounts, hence two
    /// rows. The suffix and title follow the language, while the badge follows the page.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "MEILLEUR GAINS", "badge/piggy/gold", "e1", "2.5€", 2)]
    [InlineData(1, 0, "MEILLEUR NOMBRE DE CARTES", "badge/card/gold", "c1", "3000CARTE(S)", 2)]
    [InlineData(1, 1, "BEST NUMBER OF CARDS", "badge/card/gold", "c1", "3000CARD(S)", 2)]
    [InlineData(2, 1, "BEST SCORE", "badge/cup/gold", "p1", "99P", 3)]
    public void A_tab_lights_itself_plays_its_sound_and_shows_its_page(int tab, int langue, string title, string badge, string pseudo, string value, int count)
    {
        using var game = Game(Pages(3), langue);
        var tabs = game.Screen(Menu.Rankings, "Onglets");
        // Takes away the sounds made while opening the screen, so that the single sound found
        // below belongs to the click.
        game.TakeSounds();
        game.Host.Click(tabs.GetChild(tab));
        game.Host.RunFrame();

        var page = RankingHarness.Page(game);
        var rows = RankingHarness.Rows(page);
        Assert.Equal(title, page.textMenuClassement.Text);
        Assert.Equal((badge, pseudo, value), rows[0]);
        // The card page's value list is one longer than its pseudos: the shorter list decides.
        Assert.Equal(count, rows.Count);
        Assert.Single(game.TakeSounds());
        for (var i = 0; i < 3; i++)
            Assert.Equal(i == tab ? ModeClassement.Chosen : ModeClassement.NotChosen, tabs.GetChild(i).GetComponent<Image>()!.Color);

        // The ten-second redraw keeps the page, its suffix in the player's language, and never adds rows.
        game.Host.RunFor(10.5);
        // Rows are value tuples, so this compares content. ChildCount also counts nodes that Rows
        // would skip, and so catches old rows that were left in place.
        Assert.Equal(rows, RankingHarness.Rows(page));
        Assert.Equal(count, page.Node.ChildCount);
    }

    [Fact]
    public void Before_any_answer_a_page_has_its_title_and_no_rows()
    {
        using var game = Game("");
        Assert.Empty(RankingHarness.Rows(RankingHarness.Page(game)));
        Assert.Equal("MEILLEUR SCORE", RankingHarness.Page(game).textMenuClassement.Text);
    }

    [Fact]
    public void An_empty_page_says_so_and_a_podium_place_shows_no_bare_score()
    {
        // An empty answer leaves the page without rows, which is what brings up the PageVide line.
        using var game = Game("");
        var empty = game.Screen(Menu.Rankings, "PageVide");
        Assert.True(empty.ActiveInHierarchy);
        Assert.Equal(RankingHints.EmptyPageFr, empty.GetComponent<Label>()!.Text);

        var ranking = RankingHarness.Controller(game);
        (ranking.pseudoJ1!.Text, ranking.scoreJ1!.Text, ranking.pseudoJ2!.Text, ranking.scoreJ2!.Text) = ("ann", "5", "", "0");
        // Score visibility is brought up to date while frames run, so one must pass after the
        // labels are changed by hand. Place 2 has no pseudo, and its "0" is therefore hidden.
        game.Host.RunFrame();
        Assert.True(ranking.scoreJ1.Enabled);
        Assert.False(ranking.scoreJ2.Enabled);
    }

    [Fact]
    public void A_page_with_rows_hides_the_empty_line()
    {
        using var game = Game(Pages(3));
        Assert.False(game.Screen(Menu.Rankings, "PageVide").ActiveInHierarchy);
    }
}
