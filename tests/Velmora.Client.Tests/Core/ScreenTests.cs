/*
 * Checks which screen is visible after a menu change or a timed message. afficherMenu acts at
 * once, while afficherMessage hides the menus for three seconds and then either opens the given
 * menu or, for the account-created message, reloads the scene. Timed tests use frames of 0.1
 * seconds and look just before and just after the limit.
 */
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

public class ScreenTests
{
    /// <summary>
    /// Returns the indexes of nodes whose own flag is on. A menu under a hidden parent still
    /// counts, because Active ignores the ancestors.
    /// </summary>
    private static int[] Shown(IEnumerable<Node> nodes) => nodes.Select((n, i) => (n, i)).Where(p => p.n.Active).Select(p => p.i).ToArray();

    /// <summary>
    /// Number 42 matches no menu, so all of them end up hidden, yet the user bar still follows its
    /// argument.
    /// </summary>
    [Theory]
    [InlineData(Menu.Main, true, new[] { Menu.Main })]
    [InlineData(Menu.Login, false, new[] { Menu.Login })]
    [InlineData(42, true, new int[0])]
    public void A_menu_shows_alone_with_the_user_bar_as_asked(int menu, bool bar, int[] shown)
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        // Starts from another menu and the opposite bar state, so the call under test has to
        // change both.
        game.Manager.afficherMenu(Menu.Rankings, !bar);

        game.Manager.afficherMenu(menu, bar);

        Assert.Equal(shown, Shown(game.Manager.menu));
        Assert.Equal(bar, game.Manager.UI_user.Active);
    }

    [Fact]
    public void A_timed_message_hides_every_screen_for_three_seconds_then_hands_over_to_its_menu()
    {
        using var game = new GameHarness(frameTime: 0.1f);
        game.Host.RunFrame();
        var m = game.Manager;
        m.afficherMenu(Menu.Login, false);

        m.afficherMessage(Message.LoggedIn, Menu.Main, true);
        // 2.9 seconds is still inside the three-second display; the further 0.2 seconds below
        // bring the total to 3.1 and past its end.
        game.Host.RunFor(2.9);
        Assert.False(m.lesMenu.Active);
        Assert.True(m.lesMessage.Active);
        Assert.Equal([Message.LoggedIn], Shown(m.message));

        game.Host.RunFor(0.2);
        Assert.True(m.lesMenu.Active);
        Assert.False(m.lesMessage.Active);
        Assert.False(m.message[Message.LoggedIn].Active);
        Assert.Equal([Menu.Main], Shown(m.menu));
        Assert.True(m.UI_user.Active);
        Assert.Equal(0, game.Test.Application.Reloads);
    }

    [Fact]
    public void The_account_created_message_reloads_the_scene_after_three_seconds()
    {
        using var game = new GameHarness(frameTime: 0.1f);
        game.Host.RunFrame();
        var first = game.Manager;

        // A menu is passed here too, but this message ends in a reload of the scene.
        first.afficherMessage(Message.AccountCreated, Menu.Login, false);
        game.Host.RunFor(2.9);
        Assert.Equal(0, game.Test.Application.Reloads);
        Assert.True(first.message[Message.AccountCreated].ActiveInHierarchy);

        game.Host.RunFor(0.2);
        Assert.Equal(1, game.Test.Application.Reloads);
        Assert.Contains(GameManager.ReloadLogLine, game.Test.Log.Infos);
        // The reload has been counted, but the test runs one more frame before it expects the new
        // scene's manager.
        game.Host.RunFrame();
        Assert.NotSame(first, game.Manager);
    }
}
