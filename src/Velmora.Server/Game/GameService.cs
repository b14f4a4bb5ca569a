using System.Data.Common;
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Economy;
using Velmora.Server.Storage;
using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server.Game;

/// <summary>
/// The service's copy of a player's game, moved by the game events. Events of one card turn may arrive in any
/// order, so each rule looks only at the state it needs; what a rule does not allow changes nothing.
/// </summary>
internal sealed class GameService(Database database, GameCalendar calendar, ServiceOptions options, Rankings.RankFeed ranks)
{
    public const int StartLives = 9;
    public const int ContinueLives = 3;
    public const int EqualLives = 3;

    public enum StartOutcome { Started, NoGameLeft, Unfinished, Refused }

    /// <summary>What became of an event: applied; refused by a rule of the game; too fast; or no valid marker.</summary>
    public enum Outcome { Done, Refused, TooFast, Unauthorized }

    public static bool IsGameEvent(string code) => Array.IndexOf(EventCodes, code) >= 0;

    private static readonly string[] EventCodes = Codes.GameActions.Distinct().ToArray();

    private readonly long interval = (long)options.PointInterval.TotalMilliseconds;
    private readonly long jitter = (long)options.PointJitter.TotalMilliseconds;
    private readonly long dailyCards = options.DailyPlayCardsOrDefault;

    /// <summary>Applies one event other than the start (<see cref="StartAsync"/>) for the bearer of the user's marker.</summary>
    public async Task<Outcome> ApplyAsync(Caller caller, string code, int? lastCard)
    {
        var outcome = await database.WriteAsync(db =>
        {
            // The clock is read when the change runs, once the player's row is its own, so a point queued across a
            // period's end counts in the period it is written in, the one the close sees.
            var user = caller.Check(db, calendar.NowMilliseconds);
            return user is null ? Outcome.Unauthorized : Apply(db, user, code, lastCard, calendar.Now);
        }, AccountStore.LockAhead, caller.UserId).ConfigureAwait(false);
        // A won card reaches the all-time pages with the next batch, once it is committed.
        if (outcome == Outcome.Done && code is Codes.CODE_GAME_POINT or Codes.CODE_GAME_EQUAL_WON)
            ranks.Changed(caller.UserId);
        return outcome;
    }

    /// <summary>
    /// The start event: nine lives and one of the day's games. A game the login would resume is not
    /// replaced: resuming is the way back to it, and a second start would only stack lives on it.
    /// </summary>
    public Task<StartOutcome> StartAsync(Caller caller) =>
        database.WriteAsync(db =>
        {
            var now = calendar.Now;
            return caller.Check(db, now.ToUnixTimeMilliseconds()) is { } user
                ? Start(db, user, calendar.DayOf(now))
                : StartOutcome.Refused;
        }, AccountStore.LockAhead, caller.UserId);

    private Outcome Apply(DbConnection db, UserRow user, string code, int? lastCard, DateTimeOffset now) =>
        code switch
        {
            Codes.CODE_GAME_POINT or Codes.CODE_GAME_EQUAL_WON when user.Running => Won(db, user, now, code == Codes.CODE_GAME_EQUAL_WON),
            _ => Done(Change(db, user, code, lastCard)),
        };

    private static Outcome Done(bool applied) => applied ? Outcome.Done : Outcome.Refused;

    private static bool Change(DbConnection db, UserRow user, string code, int? lastCard)
    {
        switch (code)
        {
            // The last life of a game already continued once is its second game over: the game ends there, so
            // that lives bought before the next start wait for it instead of reviving this one.
            case Codes.CODE_GAME_LIFE_LOST when user.Running:
                return GameStore.LoseLife(db, user.Id) && (user.Lives > 1 || !user.Continued || GameStore.End(db, user.Id));
            // Three lives after the first game over of a game, once: the advert that pays for them is watched once
            // per game, and the second game over resets the count.
            case Codes.CODE_GAME_CONTINUE_LIVES when user.InGame && user.GameOvers >= 1 && user.Lives == 0 && !user.Continued:
                return GameStore.Continue(db, user.Id, ContinueLives);
            case Codes.CODE_GAME_LAST_CARD when lastCard == -1:
                // The player left the game: nothing to resume.
                return GameStore.Leave(db, user.Id);
            case Codes.CODE_GAME_LAST_CARD when user.InGame && lastCard is >= 1 and <= 13:
                return GameStore.SetLastCard(db, user.Id, lastCard.Value);
            case Codes.CODE_GAME_SCORE_RESET:
                return GameStore.ResetScore(db, user.Id);
            case Codes.CODE_GAME_OVERS_RESET:
                return GameStore.ResetGameOvers(db, user.Id);
            case Codes.CODE_GAME_OVER_CONTINUABLE when user.InGame:
                return GameStore.MarkGameOver(db, user.Id);
            case Codes.CODE_GAME_LIVES_ZERO when user.InGame:
                return GameStore.ZeroLives(db, user.Id) && (!user.Continued || GameStore.End(db, user.Id));
            default:
                return false;
        }
    }

    private StartOutcome Start(DbConnection db, UserRow user, string today)
    {
        if (user.Unfinished)
            return StartOutcome.Unfinished;
        var used = user.GamesDay == today ? user.GamesUsed : 0;
        if (used >= options.GamesPerDay)
            return StartOutcome.NoGameLeft;
        return GameStore.Start(db, user.Id, today, used + 1, StartLives) ? StartOutcome.Started : StartOutcome.Refused;
    }

    /// <summary>
    /// A right guess: a point and a card (and three lives for an equal). The client draws the cards, so what the
    /// service bounds is what a real player can reach: won cards come no faster than the game turns cards (a
    /// cell-rate check: each one moves the due time on by the interval, and one may come at most the jitter
    /// early), and no more of them in a game day than the daily ceiling. A refusal changes nothing.
    /// </summary>
    private Outcome Won(DbConnection db, UserRow user, DateTimeOffset at, bool equal)
    {
        const int cards = 1;
        var now = at.ToUnixTimeMilliseconds();
        if (user.PointDueAt - now > jitter)
            return Outcome.TooFast;
        var day = calendar.DayOf(at);
        var wonToday = (user.PlayDay == day ? user.PlayCards : 0) + cards;
        if (wonToday > dailyCards)
            return Outcome.Refused;
        var score = user.Score + 1;
        GameStore.Won(db, user.Id, score, cards, equal ? EqualLives : 0, Math.Max(user.PointDueAt, now) + interval, day, wonToday);
        LedgerStore.Add(db, user.Id, cards, "point", GameCalendar.PeriodOf(now), now);
        Rankings.PeriodStore.Reached(db, user.Id, score, now);
        return Outcome.Done;
    }
}
