/*
 * Tests the DefilementScore ticker, which polls for the last winner and scrolls the text once
 * across the table. The helpers script the answer, count the polls and time a pass. Outside the
 * tutorial a pass starts only for a text that differs from the one before. In the tutorial a fixed
 * sample is shown and polling waits until the mode ends.
 */
using Velmora.Client.Ranking;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Ranking;

public class TickerTests
{
    /// <summary>
    /// The endpoint serves other demands too, so requests are filtered by the code for the last
    /// winner.
    /// </summary>
    private static int Polls(GameHarness game) =>
        game.Test.Web.To(Endpoints.GestionUserOnline).Count(r => r.Form.Get(Fields.Demander) == Codes.CODE_LAST_WINNER);

    /// <summary>
    /// The function runs at each request, which lets a test change the winner midway. Other demands
    /// get the marker back.
    /// </summary>
    private static GameHarness Game(Func<string> answer) =>
        new(before: t => t.Web.Record().Answer(Endpoints.GestionUserOnline,
            form => form.Get(Fields.Demander) == Codes.CODE_LAST_WINNER ? answer() : GameHarness.Marker));

    /// <summary>Runs until the ticker's pass ends, and says how long it took.</summary>
    private static double UntilPassEnds(GameHarness game, DefilementScore ticker)
    {
        var start = game.Host.Scene.Time;
        // The result of RunUntil is not checked: a pass that does not end comes back as about
        // sixty seconds and fails the caller's range.
        game.Host.RunUntil(() => !ticker.Scrolling, maxSeconds: 60);
        return game.Host.Scene.Time - start;
    }

    [Fact]
    public void A_new_text_scrolls_once_right_to_left_and_the_same_text_again_does_not()
    {
        var answer = "ann SCORE DE => 9|ignored";
        using var game = Game(() => answer);
        game.Host.RunFrame();
        var ticker = RankingHarness.Ticker(game);
        Assert.True(ticker.Scrolling);
        // Only the part before the first pipe is shown.
        Assert.Equal("ann SCORE DE => 9", ticker.dernierScore.Text);
        Assert.True(ticker.bande!.Enabled);
        var x = ticker.Node.LocalPosition.X;
        game.Host.RunFor(1);
        Assert.True(ticker.Node.LocalPosition.X < x);

        var seconds = UntilPassEnds(game, ticker);
        Assert.Equal("", ticker.dernierScore.Text);
        // The node goes back to its start so that the next text can enter from the right again.
        Assert.Equal(DefilementScore.StartPosition, ticker.Node.AnchoredPosition);
        Assert.False(ticker.bande.Enabled);
        // 4980 units of the ticker's half-scale layout at 1 world unit a second.
        Assert.InRange(seconds, 11, 14);

        // Long enough for further polls with the same answer. The count below proves that the
        // service was asked and the text was recognised, not that polling had stopped.
        game.Host.RunFor(25);
        Assert.False(ticker.Scrolling);
        Assert.True(Polls(game) >= 3);

        answer = "bob SCORE DE => 4";
        game.Host.RunFor(10.5);
        Assert.True(ticker.Scrolling);
        Assert.Equal("bob SCORE DE => 4", ticker.dernierScore.Text);
    }

    [Fact]
    public void No_network_scrolls_nothing_before_a_first_text()
    {
        using var game = Game(() => "");
        game.Host.RunFor(21);
        var ticker = RankingHarness.Ticker(game);
        Assert.False(ticker.Scrolling);
        // No empty band across the table while there is nothing to scroll.
        Assert.False(ticker.bande!.Enabled);
        // Polls at about 0, 10 and 20 seconds: an empty answer does not stop the ticker from
        // asking.
        Assert.Equal(3, Polls(game));
    }

    [Fact]
    public void The_tutorial_shows_its_sample_once_and_polling_resumes_when_it_ends()
    {
        using var game = new GameHarness(before: t => t.Web.Record().Answer(Endpoints.GestionUserOnline,
            form => form.Get(Fields.Demander) == Codes.CODE_LAST_WINNER ? "ann SCORE DE => 9" : GameHarness.Marker));
        // Set before the first frame, so the ticker starts in tutorial mode instead of sending its
        // first poll.
        game.Manager.tutorielFait = false;
        game.Host.RunFrame();
        var ticker = RankingHarness.Ticker(game);
        Assert.Equal(DefilementScore.TutorialSample, ticker.dernierScore.Text);
        UntilPassEnds(game, ticker);
        game.Host.RunFor(30);
        Assert.Equal(0, Polls(game));

        game.Manager.tutorielFait = true;
        // Two seconds are enough because polling picks up soon after the mode ends, without
        // waiting out a ten-second period.
        game.Host.RunFor(2);
        Assert.Equal(1, Polls(game));
        Assert.Equal("ann SCORE DE => 9", ticker.dernierScore.Text);
    }
}
