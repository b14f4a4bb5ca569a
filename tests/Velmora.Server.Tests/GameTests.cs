/*
 * Plays sequences of numbered game events against a fresh test service and checks the lives,
 * score, cards and games left that come out. Two tables hold the scenarios: one compares the whole
 * state after a sequence, the other the answer to a start sent after it. Further tests cover
 * refused starts and markers, a login in mid-game, a life bought between games and the reset of
 * the daily count. The order of events matters: a start (3) has to come before the guesses that
 * are to count, and after a new login the tests go on with the marker it returned.
 */
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class GameTests
{
    /// <summary>(lives, score, cards, game overs, unfinished card, games left) as the login answer shows them.</summary>
    private static async Task<(string, string, string, string, string, string)> State(TestService service, Player player)
    {
        // The order of the tuple is that of the expected rows in Games. The values stay text as in
        // the answer, so no unfinished card is "-1" and not null.
        var a = await service.RefreshAsync(player);
        return (a.Lives, a.Score, a.Cards, a.GameOvers, a.UnfinishedCard, a.GamesLeft);
    }

    // Each step: action, last card sent, then the state after it.
    public static TheoryData<string, (int Action, int Card)[], (string, string, string, string, string, string)> Games => new()
    {
        { "nothing counts before a start", [(1, 5), (10, 5), (0, 5), (2, 5), (4, 5)], ("0", "0", "0", "0", "-1", "60") },
        { "a start gives nine lives and uses a game", [(3, -1), (5, -1), (6, -1)], ("9", "0", "0", "0", "-1", "59") },
        { "points count one at a time whatever nbr_point says", [(3, -1), (4, 7), (1, 7), (1, 2)], ("9", "2", "2", "0", "7", "59") },
        { "equal gives a card, a point and three lives", [(3, -1), (10, 4)], ("12", "1", "1", "0", "-1", "59") },
        { "a wrong guess costs one life", [(3, -1), (0, 3), (0, 9)], ("7", "0", "0", "0", "-1", "59") },
        { "continue after a first game over", [(3, -1), (4, 6), (7, 6), (8, 6), (2, 6)], ("3", "0", "0", "1", "6", "59") },
        { "no continue without a game over", [(3, -1), (2, 6)], ("9", "0", "0", "0", "-1", "59") },
        { "a window closed at the first game over comes back to its offer", [(3, -1), (4, 6), (0, 6), (7, 6), (8, 6)], ("0", "0", "0", "1", "6", "59") },
        { "the second game over leaves nothing to resume", [(3, -1), (4, 6), (7, 6), (8, 6), (2, 6), (0, 6), (0, 6), (0, 6), (6, 6), (9, 6), (8, 6)],
            ("0", "0", "0", "0", "-1", "59") },
        { "the second game over in another order", [(3, -1), (4, 6), (7, 6), (8, 6), (2, 6), (0, 6), (0, 6), (6, 6), (8, 6), (9, 6), (0, 6), (4, 7)],
            ("0", "0", "0", "0", "-1", "59") },
        { "one continue per game over", [(3, -1), (7, 6), (8, 6), (2, 6), (2, 6), (0, 6)], ("2", "0", "0", "1", "-1", "59") },
        { "no continue after the second game over", [(3, -1), (1, 4), (7, 6), (8, 6), (6, 6), (9, 6), (8, 6), (2, 6)], ("0", "0", "1", "0", "-1", "59") },
        { "no point once the lives are gone", [(3, -1), (8, 6), (1, 6), (10, 6)], ("0", "0", "0", "0", "-1", "59") },
        { "leaving the game ends it", [(3, -1), (4, 8), (4, -1), (5, -1), (6, -1), (1, 2)], ("9", "0", "0", "0", "-1", "59") },
        { "a new start adds to the lives kept", [(3, -1), (4, -1), (3, -1)], ("18", "0", "0", "0", "-1", "58") },
        { "a last card outside 1 to 13 is ignored", [(3, -1), (4, 12), (4, 14), (4, 0)], ("9", "0", "0", "0", "12", "59") },
    };

    /// <summary>
    /// In "continue after a first game over", 3 gives 9 lives and takes one of the 60 games, 4
    /// records card 6, 7 and 8 bring the game over that empties the lives, and 2 gives 3 lives
    /// back: (3, 0, 0, 1, 6, 59). The card is kept, so the game can still be resumed; a second game
    /// over puts the card back to -1 and the game-over count to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public async Task Game_events_move_the_state_as_the_rules_allow(
        string why, (int Action, int Card)[] steps, (string, string, string, string, string, string) expected)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // Each step is awaited before the next, as its effect depends on the state the last one
        // left. An event the rules ignore or refuse may answer with any status below 500 and the
        // row goes on; only a server error fails it here.
        foreach (var (action, card) in steps)
            Assert.True((await service.GameEventAsync(player, action, card)).Status < 500, why);
        Assert.Equal(expected, await State(service, player));
        // Also reached by the rows whose events were ignored, so an event without effect on the
        // state must not upset this check either.
        service.AssertLedgerMatchesBalances();
    }

    // Steps before the start, then its answer and (lives, games left) after it.
    public static TheoryData<string, (int Action, int Card)[], string, (string, string)> Starts => new()
    {
        { "a first start", [], Codes.ANSWER_GAME_STARTED, ("9", "59") },
        { "a game with a card shown is resumed, not restarted", [(3, -1), (4, 8), (0, 8)], Codes.ANSWER_GAME_UNFINISHED, ("8", "59") },
        { "a start before the first card arrived", [(3, -1)], Codes.ANSWER_GAME_STARTED, ("18", "58") },
        { "after leaving the end-of-game message", [(3, -1), (4, 8), (7, 8), (8, 8), (4, -1)], Codes.ANSWER_GAME_STARTED, ("9", "58") },
        { "at a first game over left by quitting", [(3, -1), (4, 8), (7, 8), (8, 8)], Codes.ANSWER_GAME_STARTED, ("9", "58") },
        { "after a second game over", [(3, -1), (4, 8), (6, 8), (9, 8), (8, 8)], Codes.ANSWER_GAME_STARTED, ("9", "58") },
    };

    /// <summary>
    /// What decides the answer is whether a card is still recorded. With card 8 shown and one life
    /// lost, a start is answered as unfinished and leaves 8 lives and 59 games; with no card yet,
    /// the same event is a second start: 9 + 9 = 18 lives and 58 games. After a game over the lives
    /// are at 0, so a new start gives just 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public async Task The_start_event_is_answered(
        string why, (int Action, int Card)[] before, string expected, (string, string) after)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        foreach (var (action, card) in before)
            await service.GameEventAsync(player, action, card);
        // The start under test is sent apart from the steps before it, because only its answer is
        // compared.
        var answer = await service.GameEventAsync(player, 3, -1);
        // Assert.True takes a message, which lets a failure name the scenario; Assert.Equal would
        // show the two codes instead.
        Assert.True(expected == answer.Body, why);
        var state = await service.RefreshAsync(player);
        Assert.Equal(after, (state.Lives, state.GamesLeft));
    }

    [Fact]
    public async Task A_start_refused_changes_nothing()
    {
        // With one game a day, the first start below uses up the whole allowance.
        await using var service = await TestService.StartAsync(o => o.GamesPerDay = 1);
        var player = await service.NewPlayerAsync();
        await service.GameEventAsync(player, 3, -1);
        // Card -1 leaves the game, so no card is recorded and the next start cannot be answered as
        // a resumed game: the daily count alone decides.
        await service.GameEventAsync(player, 4, -1);
        // Taken after the allowed game was used, so that it holds only what the two refused starts
        // must leave alone.
        var before = service.Snapshot();

        Assert.Equal(Codes.ANSWER_NO_GAME_LEFT, (await service.GameEventAsync(player, 3, -1)).Body);
        // The fourth argument is sent in place of the player's own marker. This refusal differs
        // from the one above: an empty body with status 403, not a code in the body.
        Assert.Equal(("", 403), await Status(service.GameEventAsync(player, 3, -1, new string('0', 32))));
        Assert.Equal(before, service.Snapshot());

        // Awaiting the same task twice sends one request; the second await reads the finished
        // result.
        static async Task<(string, int)> Status(Task<Answer> answer) => ((await answer).Body, (await answer).Status);
    }

    [Fact]
    public async Task An_unfinished_game_is_offered_again_at_login()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        await service.GameEventAsync(player, 3, -1);
        // This records card 5 as the unfinished card; without it the login below would show -1 and
        // have nothing to offer.
        await service.GameEventAsync(player, 4, 5);
        var login = LoginAnswer.Read((await service.LoginAsync(player.Pseudo, player.Password)).Body)!;
        Assert.Equal(("5", "9"), (login.UnfinishedCard, login.Lives));

        // The resumed game goes on without a new start.
        var resumed = player with { Marker = login.Marker };
        // Event 1 counts a point only in a started game, so the score of 1 read next shows that
        // the game outlived the login.
        await service.GameEventAsync(resumed, 1, 5);
        Assert.Equal("1", (await service.RefreshAsync(resumed)).Score);
    }

    [Fact]
    public async Task A_life_bought_after_the_second_game_over_goes_to_the_next_game_not_a_phantom_one()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // Stocks the player with cards ahead of the purchase of a life further down, which has to
        // answer 200.
        service.GiveCards(player, 100);
        Assert.Equal(Codes.ANSWER_GAME_STARTED, (await service.GameEventAsync(player, 3, -1)).Body);
        // Nine lives lost, the first game over, a continue, three more lives lost and the second game over, sent
        // as the client sends them.
        foreach (var card in Enumerable.Range(1, 9))
        {
            // Each round loses a life and then shows the next card, so the nine rounds take the
            // lives from 9 to 0 and leave card 9 as the last one sent.
            await service.GameEventAsync(player, 0, card);
            await service.GameEventAsync(player, 4, card);
        }
        // 7 and 8 make the first game over, 2 continues with 3 lives, the three 0s lose them, and
        // 6, 9 and 8 make the second game over.
        foreach (var action in new[] { 7, 8, 2, 0, 0, 0, 6, 9, 8 })
            await service.GameEventAsync(player, action, 9);
        Assert.Equal(200, (await service.PostAsync(Endpoints.Acheter, player.Marker,
            (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_BUY_LIFE))).Status);

        var login = LoginAnswer.Read((await service.LoginAsync(player.Pseudo, player.Password)).Body)!;
        // The bought life is there, but no card and no game over are: a life alone must not make a
        // finished game look resumable.
        Assert.Equal(("-1", "1", "0"), (login.UnfinishedCard, login.Lives, login.GameOvers));
        var next = player with { Marker = login.Marker };
        Assert.Equal(Codes.ANSWER_GAME_STARTED, (await service.GameEventAsync(next, 3, -1)).Body);
        var state = await service.RefreshAsync(next);
        // The bought life is added to the nine of the new start, 1 + 9 = 10, and two starts have
        // used 60 - 58 = 2 games.
        Assert.Equal(("10", "58"), (state.Lives, state.GamesLeft));
    }

    [Fact]
    public async Task The_daily_count_resets_at_local_midnight_of_the_configured_zone()
    {
        await using var service = await TestService.StartAsync(o => o.GamesPerDay = 2);
        var player = await service.NewPlayerAsync();
        async Task<string> GamesLeft() =>
            (await service.PostAsync(Endpoints.Minuit, player.Marker, (Fields.IdUser, player.IdText), (Fields.Demande, Codes.CODE_GAMES_LEFT))).Body;

        Assert.Equal("2", await GamesLeft());
        await service.GameEventAsync(player, 3, -1);
        await service.GameEventAsync(player, 3, -1);
        // The third start exceeds the allowance of 2. The lives checked next are 9 + 9 = 18 and
        // not 27, so it gave nothing.
        await service.GameEventAsync(player, 3, -1);
        Assert.Equal(("0", "18"), (await GamesLeft(), (await service.RefreshAsync(player)).Lives));

        // 22:59:59 UTC is 23:59:59 in Paris in December: still the same day there.
        service.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 23, 22, 59, 59, TimeSpan.Zero));
        Assert.Equal("0", await GamesLeft());
        // One second later it is midnight in Paris but only 23:00 in UTC, so a count kept by UTC
        // day would still answer 0 here.
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("2", await GamesLeft());
        // A start after the reset draws on the new allowance: 2 - 1 = 1.
        await service.GameEventAsync(player, 3, -1);
        Assert.Equal("1", await GamesLeft());
    }

    [Fact]
    public async Task Game_events_without_the_marker_change_nothing()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // The game must be running, or the guesses below would count for nothing even with the
        // right marker.
        await service.GameEventAsync(player, 3, -1);
        var before = service.Snapshot();
        // The last value is the player's own marker in capitals: its letter case has to match too.
        foreach (var bearer in new[] { "", "0", new string('0', 32), player.Marker.ToUpperInvariant() })
        {
            var answer = await service.GameEventAsync(player, 1, 5, bearer);
            Assert.Equal(("", 403), (answer.Body, answer.Status));
        }
        // One comparison after the loop covers all the attempts, since none may leave a trace.
        Assert.Equal(before, service.Snapshot());
    }
}
