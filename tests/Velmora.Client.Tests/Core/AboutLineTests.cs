/*
 * Opens the settings panel by a click and checks that its version line and the manager's number
 * both agree with AppVersion.
 */
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Core;

public class AboutLineTests
{
    [Fact]
    public void The_settings_panel_names_the_build_the_game_reports_as_its_version()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();

        game.Host.Click(game.Node("UI_user", "Parametres"));

        var about = game.Node("Panneaux", "Parametres", "Cadre", "APropos").GetComponent<Label>()!;
        // The text could be right under a hidden parent, hence the check through the hierarchy.
        Assert.True(about.Node.ActiveInHierarchy);
        Assert.Equal($"Velmora {AppVersion.Text}", about.Text);
        Assert.Equal(AppVersion.Number, game.Manager.numeroVersion);
    }
}
