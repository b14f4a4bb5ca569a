/*
 * Compares play without an account to play with one. Both tests click the real buttons and run 1.5
 * seconds so that the turn can finish, then read the recorded requests: none when LogIn was not
 * called, and the connection check followed by the game events when it was.
 */
using Velmora.Client.Core;

namespace Velmora.Client.Tests.Game;

public class OfflinePlayTests
{
    [Fact]
    public void Without_an_account_the_start_button_deals_a_game_that_plays_card_by_card()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();

        game.Test.Random.Next.Enqueue(4);
        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(1.5);
        Assert.Equal("X9", game.Game.nbr_vie.Text);
        Assert.Equal("0", game.Game.nbr_score.Text);
        Assert.True(game.Game.boutonPlus.Parent!.Active);
        Assert.False(game.Game.boutonLancerPartie.Active);
        Assert.Equal(5, game.Game.dernierCarte);

        // Index 10 is an eleven, which beats the five on the table, so the guess scores.
        game.Test.Random.Next.Enqueue(10);
        game.Host.Click(game.Game.boutonPlus);
        game.Host.RunFor(1.5);
        Assert.Equal(11, game.Game.dernierCarte);
        Assert.Equal("1", game.Game.nbr_score.Text);
        Assert.Equal("1", game.Record[UserRecord.CardCount]);
        // No account, no user id: nothing reaches the service.
        Assert.Empty(game.TakeRequests());
    }

    [Fact]
    public void Logged_in_a_guess_goes_through_the_connection_check()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        game.Game.mettreBoutonPlusMoins();
        game.FirstCard(4);
        game.TakeRequests();

        game.Test.Random.Next.Enqueue(10);
        game.Host.Click(game.Game.boutonMoins);
        game.Host.RunFor(1.5);

        // An eleven after a five makes "lower" wrong, hence events 0 and 4. The check comes first
        // because the card is drawn only after its answer has matched the marker.
        Assert.Equal(
            [Protocol.Codes.CODE_CONNECTION_CHECK, .. GameHarness.CodesOf(0, 4)],
            game.TakeRequests().Select(r => r.Form.Get(Protocol.Fields.Demander)));
    }
}
