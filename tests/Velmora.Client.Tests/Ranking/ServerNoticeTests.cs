/*
 * Follows the loop that asks the service for a notice about every ten seconds, before any login.
 * An answer holds text, a flag and a version: the text drives the notice box, and a version above
 * the game's own brings up the update box. The tests change the answer between polls and look at
 * which boxes are active.
 */
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Ranking;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Ranking;

public class ServerNoticeTests
{
    /// <summary>
    /// The game's own version, which as an answer means that there is no update to offer.
    /// </summary>
    private static string Version(GameHarness game) => game.Manager.numeroVersion.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void The_notice_loop_offers_an_update_before_any_notice_and_shows_or_hides_the_notice_box()
    {
        var answer = "";
        using var game = new GameHarness(before: t => t.Web.Record().Answer(Endpoints.Serveur, _ => answer));
        var notices = game.Manager.serveurMessage;
        var ranking = RankingHarness.Controller(game);
        // The first poll happens here with an empty answer, so running a little over ten seconds
        // reaches the next one.
        game.Host.RunFrame();

        answer = "MAINTENANCE A 14H||" + Version(game);
        game.Host.RunFor(10.1);
        Assert.True(notices[Notice.Server].Active);
        Assert.Equal("MAINTENANCE A 14H", ranking.messageServeur!.Text);

        answer = "MAINTENANCE A 14H||" + (game.Manager.numeroVersion + 1);
        game.Host.RunFor(10);
        Assert.True(notices[Notice.NewVersion].Active);
        Assert.Contains(GagnantClassement.UpdateLogLine, game.Test.Log.Infos);

        // A short answer is no notice: what is up stays up.
        answer = "half|";
        game.Host.RunFor(10);
        Assert.True(notices[Notice.NewVersion].Active);

        // A complete answer with no text and the current version is the all-clear: it hides both
        // boxes and empties the label.
        answer = "||" + Version(game);
        game.Host.RunFor(10);
        Assert.False(notices[Notice.NewVersion].Active);
        Assert.False(notices[Notice.Server].Active);
        Assert.Equal("", ranking.messageServeur!.Text);
    }

    [Fact]
    public void A_notice_the_player_closes_stays_closed_until_it_changes_and_no_request_goes_out_offline()
    {
        var answer = "";
        using var game = new GameHarness(before: t => t.Web.Record().Answer(Endpoints.Serveur, _ => answer));
        var box = game.Manager.serveurMessage[Notice.Server];
        game.Host.RunFrame();
        answer = "A||" + Version(game);
        game.Host.RunFor(10.1);
        game.Host.Click(box.GetChild(0).Children.Single(c => c.Name == "Retour"));
        Assert.False(box.Active);
        // Two more polls bring the same text "A". Closing must be remembered against the text, or
        // the box would come back every ten seconds.
        game.Host.RunFor(20);
        Assert.False(box.Active);

        answer = "B||" + Version(game);
        game.Host.RunFor(10);
        Assert.True(box.Active);

        game.Test.Application.NetworkReachable = false;
        // The count is taken once the network is off; thirty seconds would otherwise add about
        // three requests.
        var sent = game.Test.Web.To(Endpoints.Serveur).Count;
        game.Host.RunFor(30);
        Assert.Equal(sent, game.Test.Web.To(Endpoints.Serveur).Count);
    }
}
