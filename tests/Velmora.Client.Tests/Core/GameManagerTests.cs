/*
 * Checks the manager's frame-by-frame work on a running scene: the list sizes other code indexes
 * into, the countdown to the review prompt, and the no-network notice. The countdown tests seed or
 * read the tempsAvisGoogle setting and advance simulated time by fixed frames, so they need no
 * real waiting.
 */
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

public class GameManagerTests
{
    private static Node ReviewPrompt(GameHarness game) => game.Manager.serveurMessage[Notice.Review];

    [Fact]
    public void The_scene_gives_the_lists_the_sizes_the_game_indexes()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        var m = game.Manager;
        Assert.Equal(Menu.Count, m.menu.Count);
        Assert.Equal(12, m.message.Count);
        Assert.Equal(8, m.serveurMessage.Count);
        Assert.Equal(5, m.langueFrPersonnalisee.Count);
        Assert.Equal(5, m.langueEnPersonnalisee.Count);
        // Before a login the record already has its 14 entries, all empty, so reading an index is
        // possible from the first frame.
        Assert.Equal(Enumerable.Repeat("", 14), m.infoUser);
        Assert.All(m.menu.Concat(m.message).Concat(m.serveurMessage), n => Assert.True(Node.IsAlive(n)));
    }

    [Fact]
    public void On_a_first_run_the_review_prompt_shows_after_600_seconds_of_play()
    {
        // Half-second frames are exact in floating point, so 599.5 seconds is 1199 frames and
        // leaves precisely 0.5 of the 600.
        using var game = new GameHarness(frameTime: 0.5f);
        game.Host.RunFor(599.5);
        Assert.False(ReviewPrompt(game).Active);
        Assert.Equal(0.5f, game.Test.Settings.GetFloat("tempsAvisGoogle", 0));

        game.Host.RunFor(1.0);
        Assert.True(ReviewPrompt(game).Active);
        Assert.True(game.Manager.montrerAvisGoogle);
        // In memory the countdown moves to ReviewNever, which keeps it from firing again in this
        // run, while the stored value stays at 0.
        Assert.Equal(GameManager.ReviewNever, game.Manager.tempsAvisGoogle);
        // The stored value stays due, so an unanswered prompt shows again at the next start.
        Assert.Equal(0f, game.Test.Settings.GetFloat("tempsAvisGoogle", 99));
    }

    /// <summary>
    /// Zero and -3.5 both count as due, but -1000 keeps the prompt hidden although it is below zero
    /// too.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-3.5f, true)]
    [InlineData(-1000f, false)]
    public void A_stored_countdown_at_or_below_zero_decides_the_first_frame(float stored, bool shown)
    {
        using var game = new GameHarness(before: t => t.Settings.SetFloat("tempsAvisGoogle", stored));
        // Counted after the seeding above, so the comparison further down shows that three frames
        // on an expired countdown write nothing.
        var writes = game.Test.Settings.Writes;
        game.Host.RunFrames(3);
        Assert.Equal(shown, ReviewPrompt(game).Active);
        Assert.True(game.Manager.montrerAvisGoogle);
        Assert.Equal(writes, game.Test.Settings.Writes);
        Assert.Equal(stored, game.Test.Settings.GetFloat("tempsAvisGoogle", 99));
    }

    [Fact]
    public void The_later_answer_brings_the_prompt_back_after_1200_more_seconds()
    {
        using var game = new GameHarness(frameTime: 0.5f, before: t => t.Settings.SetFloat("tempsAvisGoogle", 0f));
        game.Host.RunFrame();
        Assert.True(ReviewPrompt(game).Active);

        // Single throws if the prompt has no "Non" button or more than one, so a changed layout
        // fails here and not in a later check.
        game.Host.Click(ReviewPrompt(game).GetChild(0).Children.Single(c => c.Name == "Non"));
        Assert.False(ReviewPrompt(game).Active);
        game.Host.RunFor(1199);
        Assert.False(ReviewPrompt(game).Active);
        // 1199 + 1.5 = 1200.5 seconds, just past the 1200 that the answer put back on the
        // countdown.
        game.Host.RunFor(1.5);
        Assert.True(ReviewPrompt(game).Active);
    }

    [Fact]
    public void The_no_network_notice_follows_reachability_frame_by_frame()
    {
        using var game = new GameHarness();
        // A function and not a stored value, so that each check reads the notice's state after the
        // latest frame.
        var notice = () => game.Manager.serveurMessage[Notice.NoNetwork].Active;
        game.Host.RunFrame();
        Assert.False(notice());
        game.Test.Application.NetworkReachable = false;
        game.Host.RunFrame();
        Assert.True(notice());
        game.Test.Application.NetworkReachable = true;
        game.Host.RunFrame();
        Assert.False(notice());
    }
}
