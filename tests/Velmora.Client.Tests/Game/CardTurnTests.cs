/*
 * Drives one card turn on the table through GameHarness: queue a list index, set choixUser, call
 * valider, then run frames. valider puts the new card in the tree at once, while slide, flip and
 * button state play out over later frames, so the tests look both before and after running time.
 * Cards live under game.Cards, where child 0 is the slot (elementParent) and the newest card comes
 * last. The fake random source must be loaded before valider draws from it.
 */
using Velmora.Client.Core;
using System.Numerics;
using Velmora.Client.Game;
using Velmora.Client.Scenes;
using Velmora.Engine;

namespace Velmora.Client.Tests.Game;

public class CardTurnTests
{
    [Fact]
    public void A_card_slides_at_six_world_units_a_second_then_flips_face_up_and_the_buttons_come_back()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        game.Game.mettreBoutonPlusMoins();
        // Read before valider, because the dealt card starts at the x of this template.
        var startX = game.Game.carte.LocalPosition.X;
        game.Test.Random.Next.Enqueue(3);
        game.Game.choixUser = -1;
        game.Game.valider();
        // Child 0 is the slot, so the first dealt card is child 1. Under a card, child 0 is the
        // back and child 1 the face.
        var card = game.Cards.GetChild(1);
        var plus = game.Game.boutonPlus.GetComponent<Button>()!;
        Assert.False(plus.Interactable);
        Assert.False(game.Game.achatVie.Interactable);
        Assert.All(game.Game.menuButton, b => Assert.False(b.Interactable));
        Assert.Equal(("sound/0", 1f), game.Test.Audio.Played[^1]);

        game.Host.RunFrame();
        // 6 world units × 1/60 s, in the units of a container scaled by 5.
        var step = 6f / 60f * DesignSurface.WorldUnit / VelmoraScene.CardScale;
        Assert.Equal(startX + step, card.LocalPosition.X, 3);

        game.Host.RunFor(1.5);
        // Compared without tolerance: the slide has to end on TablePosition itself, not within one
        // step of it.
        Assert.Equal(GestionGame.TablePosition, card.LocalPosition.X);
        Assert.Equal(182f, card.LocalEulerAngles.Y, 3);
        Assert.False(card.GetChild(0).Active);
        Assert.True(card.GetChild(1).Active);
        Assert.True(card.GetComponent<Animator>()!.Enabled);
        Assert.True(plus.Interactable);
        Assert.True(game.Game.boutonMoins.GetComponent<Button>()!.Interactable);
        Assert.True(game.Game.boutonEgale.GetComponent<Button>()!.Interactable);
        Assert.All(game.Game.menuButton, b => Assert.True(b.Interactable));
        // The buy button stays locked after the turn, unlike the guess and menu buttons, because a
        // game is now under way.
        Assert.False(game.Game.achatVie.Interactable);
    }

    /// <summary>
    /// The face may appear only when the card stands edge-on. Reading the angle in the very frame
    /// that activates the face shows that the first half ends on 90 and does not overshoot by part
    /// of a frame's rotation.
    /// </summary>
    [Fact]
    public void The_first_half_of_the_flip_stops_at_90_degrees_with_the_back_still_shown_until_then()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        var card = game.FirstCard(3);
        // Replay the flip on a fresh card and stop as soon as the face shows.
        game.Test.Random.Next.Enqueue(3);
        game.Game.valider();
        card = game.Cards.GetChild(game.Cards.ChildCount - 1);
        // The last argument bounds the wait, so a flip that never shows the face fails here
        // instead of hanging.
        Assert.True(game.Host.RunUntil(() => card.GetChild(1).Active, 3));
        Assert.Equal(90f, card.LocalEulerAngles.Y, 3);
        Assert.False(card.GetChild(0).Active);
    }

    [Fact]
    public void A_card_that_starts_at_its_place_or_beyond_does_not_slide_but_lands_exactly_there()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        // Moving the template moves the start of the next card. Cards slide towards larger x, so
        // -50 has to be at or past TablePosition for this case to be reached; the y of 3 shows
        // that only x is set on landing.
        game.Game.carte.LocalPosition = new Vector3(-50f, 3f, 0f);
        var card = game.FirstCard(3);
        Assert.Equal(new Vector3(GestionGame.TablePosition, 3f, 0f), card.LocalPosition);
    }

    [Fact]
    public void A_card_turn_leaves_only_the_card_on_the_table_under_the_new_one()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        // Thirty loose copies plus the slot make 31 children. Children 1 to 29 are the older
        // cards, and child 30 is the one the next turn must keep.
        for (var i = 0; i < 30; i++)
            game.Host.Scene.Instantiate(game.Game.carte, game.Cards);
        Assert.Equal(31, game.Cards.ChildCount);
        var older = game.Cards.Children.Skip(1).Take(29).ToList();
        var newest = game.Cards.GetChild(30);

        game.Test.Random.Next.Enqueue(3);
        game.Game.valider();

        Assert.Contains("supprimer", game.Test.Log.Infos);
        Assert.All(older, card => Assert.True(card.IsDestroyed));
        // Slot, kept card and incoming card: 31 - 29 + 1 = 3, checked without running a frame, so
        // the removal belongs to valider itself.
        Assert.Equal(3, game.Cards.ChildCount);
        Assert.Same(game.Game.elementParent, game.Cards.GetChild(0));
        Assert.Same(newest, game.Game.carteActuelle);
        Assert.Same(newest, game.Cards.GetChild(1));
    }

    [Fact]
    public void A_win_after_a_wrong_guess_uncovers_no_older_card()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        game.Game.mettreBoutonPlusMoins();
        var first = game.FirstCard(4); // a five
        var second = game.Deal(GestionGame.GuessHigher, 1); // a two: wrong, the five stays under it
        Assert.False(first.IsDestroyed);

        game.Test.Random.Next.Enqueue(9); // a ten: right, the two plays its win
        game.Game.choixUser = GestionGame.GuessHigher;
        game.Game.valider();

        // While the two lifts away, only it and the incoming ten are on the table.
        Assert.True(first.IsDestroyed);
        Assert.Equal([game.Game.elementParent, second], game.Cards.Children.Take(2));
        Assert.Equal(3, game.Cards.ChildCount);
        game.Host.RunFor(1.5);
        // The two has gone once its win has played, which leaves the slot and the ten.
        Assert.Equal(2, game.Cards.ChildCount);
    }

    [Fact]
    public void Labels_show_lives_and_score_and_follow_the_record()
    {
        using var game = new GameHarness().LogIn(lives: 9, score: 0);
        game.Host.RunFrame();
        Assert.Equal("X9", game.Game.nbr_vie.Text);
        Assert.Equal("0", game.Game.nbr_score.Text);
        // The record is written directly, without a game event, so one frame is enough to show
        // that the labels read it while no turn is running.
        game.Record[UserRecord.Lives] = "0";
        game.Record[UserRecord.Score] = "12";
        game.Host.RunFrame();
        Assert.Equal("X0", game.Game.nbr_vie.Text);
        Assert.Equal("12", game.Game.nbr_score.Text);
    }
}
