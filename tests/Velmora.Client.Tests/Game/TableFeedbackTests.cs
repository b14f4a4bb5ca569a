/*
 * Follows one turn from the guess to its verdict and checks when the table tells the player the
 * result. Each test deals a first card, queues the next draw, sets the guess and calls valider.
 * The record changes at that call, while labels, glow, sound and the game over panel wait for the
 * card's face. The tests therefore look twice, soon after the call and again once the turn has
 * run. They do not use Deal for the guess, because it would run past the first look.
 */
using Velmora.Client.Core;
using Velmora.Client.Game;

namespace Velmora.Client.Tests.Game;

public class TableFeedbackTests
{
    // Guess, card drawn after a five, then whether it was right, the sounds of the turn, and (lives, score) shown after it.
    [Theory]
    [InlineData(GestionGame.GuessHigher, 9, true, "sound/1", "X5", "5")]
    [InlineData(GestionGame.GuessLower, 9, false, "sound/3", "X4", "4")]
    [InlineData(GestionGame.GuessEqual, 17, true, "sound/1", "X8", "5")]
    public void The_guess_is_told_once_the_card_is_face_up_and_the_labels_change_with_it(
        int guess, int index, bool right, string sound, string lives, string score)
    {
        // Starts from 5 lives and score 4. Index 4 is a five and index 17 matches it, 13 places
        // further on. The right higher guess gives score 5, the wrong lower guess leaves 4 lives,
        // and the right equal guess gives 3 lives and a point: X8 and 5.
        using var game = new GameHarness().LogIn(lives: 5, score: 4);
        game.Host.RunFrame();
        game.Game.mettreBoutonPlusMoins();
        game.FirstCard(4);
        // The first card is dealt without a guess, so there is no verdict to show for it.
        Assert.False(game.Game.feedback!.Showing);
        game.TakeSounds();

        game.Test.Random.Next.Enqueue(index);
        game.Game.choixUser = guess;
        game.Game.valider();
        // Five frames are about 0.08 seconds, well before the card is face up.
        game.Host.RunFrames(5);

        // The record changed at the draw; the table shows it with the card's face.
        Assert.Equal(("X5", "4"), (game.Game.nbr_vie.Text, game.Game.nbr_score.Text));
        Assert.False(game.Game.feedback.Showing);
        game.Host.RunFor(1.5);

        Assert.Equal((lives, score), (game.Game.nbr_vie.Text, game.Game.nbr_score.Text));
        // The first sound belongs to the turn itself and the second to the verdict. An extra
        // sound, or the other order, fails.
        Assert.Equal(["sound/0", sound], game.TakeSounds());
        Assert.Equal(right, game.Game.feedback.LastRight);
        game.Host.RunFor(1);
        // The glow goes away by itself within the next second, while LastRight keeps the verdict.
        Assert.False(game.Game.feedback.Showing);
        Assert.False(game.Game.feedback.glow.Node.Active);
    }

    // A right or a wrong guess is said in a word and a mark beside its glow, in the player's language.
    [Theory]
    [InlineData(GestionGame.GuessHigher, 9, 0, "✓ JUSTE")]
    [InlineData(GestionGame.GuessLower, 9, 1, "✕ WRONG")]
    public void The_verdict_is_a_word_and_a_mark_beside_the_glow(int guess, int index, int langue, string word)
    {
        // Language 0 expects the French word and 1 the English one. The mark is part of the same
        // text, so one comparison covers both.
        using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.Langue, langue)).LogIn(lives: 5, score: 4);
        game.Host.RunFrame();
        game.Game.mettreBoutonPlusMoins();
        game.FirstCard(4);
        var feedback = game.Game.feedback!;

        game.Test.Random.Next.Enqueue(index);
        game.Game.choixUser = guess;
        game.Game.valider();
        Assert.True(game.Host.RunUntil(() => feedback.Showing, 3));
        // Gives the plate time to reach full opacity, which the alpha of 255 checks below.
        game.Host.RunFor(0.3);

        Assert.Equal(word, feedback.verdict!.Text);
        Assert.True(feedback.plate!.Node.ActiveInHierarchy);
        Assert.Equal(255, feedback.verdict.Color.A);
        game.Host.RunFor(1);
        Assert.False(feedback.plate.Node.Active);
    }

    [Fact]
    public void The_game_over_panel_waits_for_the_card_that_ended_the_game()
    {
        // One life and, by the harness's default, no earlier game over, so losing leads to the
        // continue offer.
        using var game = new GameHarness().LogIn(lives: 1);
        game.Host.RunFrame();
        game.Game.mettreBoutonPlusMoins();
        game.FirstCard(9);

        game.Test.Random.Next.Enqueue(2);
        game.Game.choixUser = GestionGame.GuessHigher;
        game.Game.valider();
        // No frame has been run by the test since valider: the record and the table state are
        // already those of the ended game, and only the panel is still to come.
        Assert.Equal("0", game.Record[UserRecord.Lives]);
        Assert.Equal(TableState.ContinueOffer, game.Game.Table);
        Assert.False(game.Game.messageDeFin.Active);

        game.Host.RunFor(1.5);
        Assert.True(game.Game.messageDeFin.Active);
        Assert.Equal("X0", game.Game.nbr_vie.Text);
    }
}
