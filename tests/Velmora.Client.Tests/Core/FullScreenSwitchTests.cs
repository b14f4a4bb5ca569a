/*
 * Drives the full-screen switch through a running game and compares its label with the state of
 * the test window. Opened activates the settings panel and runs a frame before handing back the
 * label, so a test needs the game running before calling it. One test sets language and window
 * state up front; the other presses the switch, then changes the window directly to show that the
 * label follows the window, not the press.
 */
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

public class FullScreenSwitchTests
{
    /// <summary>The switch of the settings panel, started by opening the panel.</summary>
    private static Label Opened(GameHarness game)
    {
        var fullScreen = game.Host.Scene.FindObjectsOfType<FullScreenSwitch>().Single();
        // The panel is taken by position, as the first child of Panneaux, so putting another panel
        // ahead of it would leave the switch unopened.
        game.Manager.UI_user.Scene.RootNodes.Single(n => n.Name == "Panneaux").GetChild(0).SetActive(true);
        game.Host.RunFrame();
        return fullScreen.Node.GetComponent<Label>()!;
    }

    [Theory]
    [InlineData(false, 0, "PLEIN ÉCRAN : OFF")]
    [InlineData(true, 0, "PLEIN ÉCRAN : ON")]
    [InlineData(false, 1, "FULL SCREEN : OFF")]
    [InlineData(true, 1, "FULL SCREEN : ON")]
    public void TheLabelSaysWhetherTheWindowFillsTheScreen(bool full, int langue, string shown)
    {
        using var game = new GameHarness(before: t =>
        {
            t.Settings.SetInt(SettingsKeys.Langue, langue);
            t.Window.FullScreen = full;
        });
        game.Host.RunFrame();

        Assert.Equal(shown, Opened(game).Text);
    }

    [Fact]
    public void ThePressFlipsTheWindowAndTheLabelFollowsTheWindowsOwnKey()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        var label = Opened(game);

        // Pressed where a player would press it.
        game.Host.ClickAt(SceneTexts.PressPoint(game.Host.Scene, "PLEIN ÉCRAN : OFF")!.Value);
        Assert.True(game.Test.Window.FullScreen);
        Assert.Equal("PLEIN ÉCRAN : ON", label.Text);

        // F11 in the window: the switch shows it at the next frame.
        game.Test.Window.FullScreen = false;
        game.Host.RunFrame();
        Assert.Equal("PLEIN ÉCRAN : OFF", label.Text);
    }
}
