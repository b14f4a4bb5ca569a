/*
 * Runs the ranking loop that chargementClassement starts, with scripted answers and a simulated
 * clock. A cycle asks for the podium, the last winners, the games left and the ranking pages, then
 * comes round again about ten seconds later. The tests read the labels, the record and the request
 * counts to show that good answers replace old figures, bad ones leave them alone, and a restart
 * does not multiply the loop.
 */
using Velmora.Client.Core;
using Velmora.Client.Ranking;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Ranking;

public class RankingLoopTests
{
    /// <summary>
    /// Pipes end the three podium pseudos, plus signs separate their scores, percent signs enclose
    /// the seconds left, and question marks enclose the value that goes to the record's Winner
    /// slot.
    /// </summary>
    private const string Current = "ann|bob|cyd|+9+5+2+%600%?0?";

    [Fact]
    public void A_cycle_fills_the_podium_the_leader_the_winners_the_games_left_and_the_pages()
    {
        using var game = new GameHarness(before: t => t.Web
            .Answer(Endpoints.GestionGagnant, "ann|bob|cyd|+9+5+2+%600%?1?")
            .Answer(Endpoints.ClassementGagnant, "dan|eve||;7;3;0;")
            .Answer(Endpoints.Minuit, "17")
            .Answer(Endpoints.PageClassement, "ann|bob|@90@80@%eve%~1.5~²dan²!4000!"));
        game.LogIn();
        var ranking = RankingHarness.Controller(game);
        ranking.chargementClassement();
        // Six frames are enough for the four queries, which are answered one after another.
        game.Host.RunFrames(6);

        Assert.Equal(["ann", "9", "bob", "5", "cyd", "2"],
            new[] { ranking.pseudoJ1, ranking.scoreJ1, ranking.pseudoJ2, ranking.scoreJ2, ranking.pseudoJ3, ranking.scoreJ3 }.Select(l => l!.Text));
        Assert.Equal("ann EST EN TETE!", ranking.enTete!.Text);
        Assert.Equal("ann", ranking.enTete2!.Text);
        // The third place came with no pseudo and a score of 0, and shows as NONE with 0P.
        Assert.Equal(["dan", "7P", "eve", "3P", "NONE", "0P"],
            new[] { ranking.winner1_pseudo, ranking.winner1_score, ranking.winner2_pseudo, ranking.winner2_score, ranking.winner3_pseudo, ranking.winner3_score }.Select(l => l!.Text));
        Assert.Equal("1", game.Record[UserRecord.Winner]);
        Assert.True(ranking.messageGagnant!.Active);
        Assert.Equal("17", game.Record[UserRecord.GamesLeftToday]);
        Assert.Equal(["ann", "bob"], ranking.pseudoJoueurMeilleurScore);
        Assert.Equal(["1.5"], ranking.argentMeilleurGain);
        Assert.Equal(["4000"], ranking.nombreMeilleurCarte);
    }

    [Fact]
    public void Empty_and_malformed_answers_keep_the_last_good_figures_and_the_loop_goes_on()
    {
        // The answer functions capture these variables, so assigning a new text changes what the
        // next cycle receives.
        var current = "";
        var winners = "";
        using var game = new GameHarness(before: t => t.Web
            .Answer(Endpoints.GestionGagnant, _ => current)
            .Answer(Endpoints.ClassementGagnant, _ => winners));
        game.LogIn();
        var ranking = RankingHarness.Controller(game);
        ranking.chargementClassement();
        game.Host.RunFor(10.5); // a first cycle with no network at all

        current = Current;
        winners = "dan|eve|fay|;7;3;1;";
        game.Host.RunFor(10);
        Assert.Equal("ann EST EN TETE!", ranking.enTete!.Text);
        // The 600 seconds arrive in the cycle at about ten seconds, and the clock is now at 20.5,
        // so a little over 590 remain.
        Assert.InRange(ranking.TimeLeft, 590, 600);

        // No places, seconds and a score that are no number: nothing is lost, nothing throws.
        current = "+x+%soon%";
        winners = "dan|eve|fay|;seven;3;1;";
        game.Host.RunFor(10);
        Assert.Equal("ann EST EN TETE!", ranking.enTete!.Text);
        // "soon" is not taken as a time, so the earlier countdown simply runs on for ten more
        // seconds, to about 580.
        Assert.InRange(ranking.TimeLeft, 575, 590);
        Assert.Equal("dan", ranking.winner1_pseudo!.Text);
        Assert.Equal("7P", ranking.winner1_score!.Text);
        // Requests at about 0, 10, 20 and 30 seconds: the malformed answers neither stopped the
        // loop nor sped it up.
        Assert.Equal(4, game.Test.Web.To(Endpoints.GestionGagnant).Count);
        Assert.Empty(game.Test.Log.Errors);
    }

    [Fact]
    public void Each_last_winners_answer_replaces_the_one_before()
    {
        var winners = "dan|eve|fay|;7;3;1;";
        using var game = new GameHarness(before: t => t.Web
            .Answer(Endpoints.GestionGagnant, Current)
            .Answer(Endpoints.ClassementGagnant, _ => winners));
        game.LogIn();
        var ranking = RankingHarness.Controller(game);
        ranking.chargementClassement();
        game.Host.RunFrames(6);
        // The new answer has one pseudo fewer than the old one, which would leave "fay" behind if
        // the lists were merged instead of replaced.
        winners = "gus|hal||;12;0;0;";
        game.Host.RunFor(10.5);

        // The stored pseudos stay as received, but the labels also look at the score: "hal" with 0
        // points is shown as NONE.
        Assert.Equal(["gus", "hal", ""], ranking.LastWinnerPseudos);
        Assert.Equal(["gus", "12P", "NONE", "0P", "NONE", "0P"],
            new[] { ranking.winner1_pseudo, ranking.winner1_score, ranking.winner2_pseudo, ranking.winner2_score, ranking.winner3_pseudo, ranking.winner3_score }.Select(l => l!.Text));
    }

    [Fact]
    public void Starting_the_loop_again_leaves_one_loop_running()
    {
        using var game = new GameHarness(before: t => t.Web.Answer(Endpoints.GestionGagnant, Current));
        game.LogIn();
        var ranking = RankingHarness.Controller(game);
        ranking.chargementClassement();
        game.Host.RunFor(3);
        ranking.chargementClassement();
        ranking.chargementClassement();
        // Cleared after the restarts, so that only the repeats count. One loop sends three
        // requests in 30.5 seconds, whereas loops left over from the earlier calls would send
        // more.
        game.Test.Web.Requests.Clear();
        game.Host.RunFor(30.5);
        Assert.Equal(3, game.Test.Web.To(Endpoints.GestionGagnant).Count);
    }

    [Fact]
    public void Without_a_user_id_the_loop_ends_before_any_request()
    {
        // There is no LogIn here, so the record holds no user id. Eleven seconds would be long
        // enough for a second cycle to show.
        using var game = new GameHarness();
        var ranking = RankingHarness.Controller(game);
        ranking.chargementClassement();
        game.Host.RunFor(11);
        Assert.Empty(game.Test.Web.To(Endpoints.GestionGagnant));
    }
}
