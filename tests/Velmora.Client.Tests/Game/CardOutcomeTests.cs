/*
 * Pins how a drawn card is judged, which events are sent and what changes in the record. The tests
 * log in through GameHarness with known lives, score and cards, put down a first card by its index
 * and deal the next one with a guess. TakeSent and TakeRequests hand over what was sent so far, so
 * calling one before the deal leaves just the events of the guess. Other tests cover the draw's
 * range, the fixed cards of the tutorial and a game taken up again.
 */
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Game;

public class CardOutcomeTests
{
    /// <summary>
    /// Guess 0 is higher, 1 lower, 2 equal and -1 none. Suits do not count: indexes 4, 17 and 30
    /// are all fives. A pair wins for higher and lower too, which is the one way to win with higher
    /// on a king or lower on an ace. Event 1 is a win, 0 a lost life and 10 an equal won; 4 reports
    /// the new card and comes last.
    /// </summary>
    public static TheoryData<string, int, int, int, int[], int, int, int, bool> Outcomes => new()
    {
        // case, guess, old index, new index, events, lives Δ, score Δ, cards Δ, won-card animation
        { "no guess", -1, 4, 30, [4], 0, 0, 0, false },
        { "higher, equal pair", 0, 4, 17, [1, 4], 0, 1, 1, true },
        { "higher, greater", 0, 4, 9, [1, 4], 0, 1, 1, true },
        { "higher, smaller", 0, 4, 2, [0, 4], -1, 0, 0, false },
        { "higher on a king, king", 0, 12, 25, [1, 4], 0, 1, 1, true },
        { "higher on a king, queen", 0, 12, 24, [0, 4], -1, 0, 0, false },
        { "lower, equal pair", 1, 4, 17, [1, 4], 0, 1, 1, true },
        { "lower, smaller", 1, 4, 40, [1, 4], 0, 1, 1, true },
        { "lower, greater", 1, 4, 5, [0, 4], -1, 0, 0, false },
        { "lower on an ace, ace", 1, 0, 13, [1, 4], 0, 1, 1, true },
        { "lower on an ace, two", 1, 0, 1, [0, 4], -1, 0, 0, false },
        { "equal, equal pair", 2, 4, 30, [10, 4], 3, 1, 1, false },
        { "equal, other card", 2, 4, 5, [0, 4], -1, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_guess_is_judged_against_the_card_on_the_table(
        string name, int guess, int oldIndex, int newIndex, int[] events, int lives, int score, int cards, bool animated)
    {
        using var game = new GameHarness().LogIn(lives: 5, score: 4, cards: 100);
        game.Host.RunFrame();
        var first = game.FirstCard(oldIndex);
        // Empties the list of what the first card sent, so that it does not count as part of the
        // guess.
        game.TakeSent();

        game.Deal(guess, newIndex);

        var sent = game.TakeRequests();
        // The order is compared as well as the codes: the judgement has to go out before the new
        // card.
        Assert.True(GameHarness.CodesOf(events).SequenceEqual(sent.Select(r => r.Form.Get(Fields.Demander)!)), name);
        // The judgement's events carry the card guessed on; the last one, the new card.
        var oldValue = oldIndex % 13 + 1;
        // Thirteen values per suit: index 17 gives 17 % 13 + 1 = 5, and index 40 gives 2.
        var newValue = newIndex % 13 + 1;
        Assert.All(sent.SkipLast(1), r => Assert.Equal(oldValue.ToString(CultureInfo.InvariantCulture), r.Form.Get(Fields.LastCarte)));
        Assert.Equal(newValue.ToString(CultureInfo.InvariantCulture), sent[^1].Form.Get(Fields.LastCarte));
        // From 5 lives a wrong guess leaves 4 and a right equal gives 8.
        Assert.Equal((5 + lives).ToString(CultureInfo.InvariantCulture), game.Record[UserRecord.Lives]);
        Assert.Equal((4 + score).ToString(CultureInfo.InvariantCulture), game.Record[UserRecord.Score]);
        Assert.Equal((100 + cards).ToString(CultureInfo.InvariantCulture), game.Record[UserRecord.CardCount]);
        Assert.Equal(newValue, game.Game.dernierCarte);
        // A right higher or lower guess removes the first card; a right equal leaves it under the
        // new one.
        Assert.Equal(animated, first.IsDestroyed);
    }

    /// <summary>
    /// The value follows from the index: 50 % 13 + 1 = 12, a queen, and 51 % 13 + 1 = 13.
    /// </summary>
    [Theory]
    [InlineData(50, "card/50", 12)]
    [InlineData(51, "card/51", 13)] // the king of spades, the last of the 52 faces
    [InlineData(0, "card/0", 1)]
    public void The_draw_reaches_every_one_of_the_52_faces_and_shows_the_one_drawn(int index, string picture, int value)
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        var card = game.FirstCard(index);
        // The draw stops short of the list's last entry, which follows the 52 faces.
        Assert.Equal((0, 52), Assert.Single(game.Test.Random.Calls));
        var face = card.GetChild(1);
        Assert.Equal(picture, face.GetComponent<Image>()!.Picture!.Name);
        Assert.Equal(value, face.GetComponent<GenerationCarte>()!.nombreCarte);
        var faces = face.GetComponent<GenerationCarte>()!.cartes;
        Assert.Equal(Enumerable.Range(0, 52).Select(i => "card/" + i), faces.Take(52).Select(p => p.Name));
    }

    [Fact]
    public void In_the_tutorial_the_cards_are_an_ace_then_eights_and_nothing_is_sent()
    {
        using var game = new GameHarness().LogIn(score: 0, cards: 10);
        game.Host.RunFrame();
        game.Manager.tutorielFait = false;
        var tutorial = game.Manager.tutorielInGame.GetComponent<InGameTutoriel>()!;

        // Index 33 would be an eight, yet an ace is shown: the tutorial does not use the queued
        // draw, which the empty list of Random calls confirms.
        game.FirstCard(33);
        Assert.Equal(1, game.Game.dernierCarte);
        tutorial.numeroPhrase = 1;
        game.Deal(0, 33);
        Assert.Equal(8, game.Game.dernierCarte);
        game.Deal(2, 33);
        Assert.Equal(8, game.Game.dernierCarte);

        Assert.Empty(game.Test.Random.Calls);
        Assert.Empty(game.TakeRequests());
        // The record still moves although nothing is sent: two right guesses take the cards from
        // 10 to 12 and the score from 0 to 2, and the equal adds its three lives.
        Assert.Equal(["12", "2", "12"], new[] { game.Record[UserRecord.CardCount], game.Record[UserRecord.Score], game.Record[UserRecord.Lives] });
    }

    [Fact]
    public void A_resumed_game_shows_its_last_card_at_the_first_display_without_judging()
    {
        using var game = new GameHarness().LogIn(lives: 4, score: 6);
        // Before the display this is the index of the card to show; afterwards the field holds its
        // value, 8 % 13 + 1 = 9.
        game.Game.dernierCarte = 8;
        game.Game.setterPartieNonFinie(true);

        game.Host.RunFrame();
        // Child 0 is there without any card, so the resumed card is child 1.
        var card = game.Cards.GetChild(1);
        game.Host.RunFor(1.5);

        Assert.Equal("card/8", card.GetChild(1).GetComponent<Image>()!.Picture!.Name);
        Assert.Equal(9, game.Game.dernierCarte);
        Assert.False(game.Game.PartieNonFinie);
        Assert.True(game.Game.boutonPlus.Parent!.Active);
        Assert.False(game.Game.boutonLancerPartie.Active);
        // Just the card is reported: a win or a lost life here would mean that the resumed card
        // had been judged as a guess.
        Assert.Equal(GameHarness.CodesOf(4), game.TakeSent());
        Assert.Equal(["4", "6"], new[] { game.Record[UserRecord.Lives], game.Record[UserRecord.Score] });
    }

    [Fact]
    public void Without_a_game_to_resume_the_first_display_does_nothing()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrames(3);
        // The one child is the container's own node, so no card was dealt.
        Assert.Equal(1, game.Cards.ChildCount);
        Assert.True(game.Game.boutonLancerPartie.Active);
        Assert.Empty(game.TakeRequests());
    }
}
