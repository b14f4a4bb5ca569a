/*
 * Checks what the table does when a wrong guess takes a life, and where the final score panel
 * sits. The first three tests log a player in through GameHarness, deal a first card, empty the
 * list of sent requests and then deal one losing card. They compare the event codes sent, in
 * order, with the record and the panels left showing. The stored count of game overs decides the
 * ending: from 0 the player gets the continue offer, from 1 the game closes. The last test only
 * measures node positions.
 */
using Velmora.Client.Scenes;
using Velmora.Client.Core;

namespace Velmora.Client.Tests.Game;

public class GameOverTests
{
    [Fact]
    public void A_wrong_guess_on_the_last_life_ends_the_game_for_the_first_time_before_event_4()
    {
        // One life makes the next wrong guess the last one, and no earlier game over makes it the
        // first ending, which raises the stored count from 0 to 1.
        using var game = new GameHarness().LogIn(lives: 1, score: 3, gameOvers: 0);
        game.Host.RunFrame();
        game.FirstCard(9);
        game.Game.mettreBoutonPlusMoins();
        // Throws away what the first card sent, so the list compared below holds the codes of the
        // losing card alone.
        game.TakeSent();

        game.Deal(0, 2);

        // The order counts: life lost (0), continuable game over (7), lives at zero (8), and last
        // the card drawn (4).
        Assert.Equal(GameHarness.CodesOf(0, 7, 8, 4), game.TakeSent());
        Assert.Equal("0", game.Record[UserRecord.Lives]);
        Assert.Equal("1", game.Record[UserRecord.GameOvers]);
        Assert.True(game.Game.messageDeFin.Active);
        Assert.False(game.Game.relancerPartie.Active);
        Assert.True(game.Game.boutonPlus.Parent!.Active);
        Assert.True(game.Game.boutonEgale.Active);
        Assert.Equal("VOTRE SCORE EST DE: 3P!", game.Game.score_de_fin.Text);
    }

    [Fact]
    public void The_second_game_over_ends_the_game_and_brings_the_start_button_back()
    {
        // Language 1 gives the English score line. The single earlier game over turns this loss
        // into the final one.
        using var game = new GameHarness(before: t => t.Settings.SetInt("langue", 1)).LogIn(lives: 1, score: 7, gameOvers: 1);
        game.Host.RunFrame();
        game.FirstCard(9);
        game.Game.mettreBoutonPlusMoins();
        game.TakeSent();

        game.Deal(2, 2);

        // Codes 6 and 9, the resets of the game overs and of the score, take the place of code 7
        // from the first ending.
        Assert.Equal(GameHarness.CodesOf(0, 6, 9, 8, 4), game.TakeSent());
        Assert.Equal("0", game.Record[UserRecord.Lives]);
        Assert.Equal("0", game.Record[UserRecord.GameOvers]);
        // The service is told to reset the score, yet the record still holds 7 at this point, the
        // same figure the panel prints.
        Assert.Equal("7", game.Record[UserRecord.Score]);
        Assert.True(game.Game.relancerPartie.Active);
        Assert.False(game.Game.messageDeFin.Active);
        Assert.False(game.Game.boutonPlus.Parent!.Active);
        Assert.False(game.Game.boutonEgale.Active);
        Assert.True(game.Game.boutonLancerPartie.Active);
        Assert.Equal("YOUR SCORE IS OF: 7P!", game.Game.score_de_fin.Text);
    }

    [Fact]
    public void With_lives_left_a_wrong_guess_only_costs_one()
    {
        using var game = new GameHarness().LogIn(lives: 2);
        game.Host.RunFrame();
        game.FirstCard(9);
        game.TakeSent();

        game.Deal(1, 12);

        // Going from two lives to one sends just the lost life and the card. The codes of an
        // ending, 7 or 8, must not appear.
        Assert.Equal(GameHarness.CodesOf(0, 4), game.TakeSent());
        Assert.Equal("1", game.Record[UserRecord.Lives]);
        Assert.False(game.Game.messageDeFin.Active);
        // A lost card is the player's business, not the log's.
        Assert.DoesNotContain(game.Test.Log.All, l => l.Contains("perdu", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_final_score_leaves_the_ranking_lines_and_the_ticker_uncovered()
    {
        using var game = new GameHarness().LogIn();
        // Gives a node's vertical extent in world units: half its height times the vertical scale
        // (M22), either side of its centre (M42). A height of 100 at scale 1 centred on 20 gives
        // -30 to 70. It holds for nodes that are not rotated and have their origin at mid-height.
        static (float Bottom, float Top) Span(Velmora.Engine.Node node)
        {
            var m = node.WorldMatrix;
            var half = node.Size.Y / 2 * m.M22;
            return (m.M42 - half, m.M42 + half);
        }
        var panel = Span(game.Game.relancerPartie);
        var lines = Span(game.Screen(Menu.Main, "ScriptGestionJeu", "LignesClassement"));
        var ticker = Span(game.Screen(Menu.Main, "ScriptGestionJeu", "Defilement"));
        Assert.True(panel.Bottom > lines.Top, $"panel {panel} over the ranking lines {lines}");
        Assert.True(panel.Top < ticker.Bottom, $"panel {panel} over the ticker {ticker}");
        // The last card lies under it: its slot less the slot's rim.
        var slot = Span(game.Cards.GetChild(0));
        var rim = 3 * VelmoraScene.CardScale;
        // The panel may stop short of the slot by up to one rim at the top and at the bottom,
        // since the card itself lies inside that rim.
        Assert.True(panel.Bottom <= slot.Bottom + rim && panel.Top >= slot.Top - rim, $"panel {panel} leaves the card {slot} showing");
    }
}
