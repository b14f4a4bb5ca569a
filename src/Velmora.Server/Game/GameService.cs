using System.Data.Common;
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Game;

/// <summary>
/// The service's copy of a player's game, moved by the game events. Events of one card turn may arrive in any
/// order, so each rule looks only at the state it needs; what a rule does not allow changes nothing.
/// </summary>
internal sealed class GameService(Database database, GameCalendar calendar, ServiceOptions options)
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
    public Task<Outcome> ApplyAsync(int userId, string? marker, string code, int? lastCard) =>
        database.WriteAsync(db =>
        {
            // The clock is read when the change runs, once the player's row is its own, so a point queued across a
            // period's end counts in the period it is written in, the one the close sees.
            var user = AccountService.Authenticate(db, userId, marker, calendar.NowMilliseconds);
            return user is null ? Outcome.Unauthorized : Apply(db, user, code, lastCard, calendar.Now);
        });

    /// <summary>
    /// The start event: nine lives and one of the day's games. A game the login would resume is not
    /// replaced: resuming is the way back to it, and a second start would only stack lives on it.
    /// </summary>
    public Task<StartOutcome> StartAsync(int userId, string? marker) =>
        database.WriteAsync(db =>
        {
            var now = calendar.Now;
            return AccountService.Authenticate(db, userId, marker, now.ToUnixTimeMilliseconds()) is { } user
                ? Start(db, user, calendar.DayOf(now))
                : StartOutcome.Refused;
        });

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
            case Codes.CODE_GAME_LIFE_LOST when user.Running:
                return Set(db, user.Id, "lives = lives - 1");
            // Three lives after the first game over of a game, once: the advert that pays for them is watched once
            // per game, and the second game over resets the count.
            case Codes.CODE_GAME_CONTINUE_LIVES when user.InGame && user.GameOvers >= 1 && user.Lives == 0 && !user.Continued:
                return Set(db, user.Id, $"lives = {ContinueLives}, continued = 1");
            case Codes.CODE_GAME_LAST_CARD when lastCard == -1:
                // The player left the game: nothing to resume.
                return Set(db, user.Id, "in_game = 0, last_card = -1");
            case Codes.CODE_GAME_LAST_CARD when user.InGame && lastCard is >= 1 and <= 13:
                return db.Run("UPDATE users SET last_card = @card WHERE id = @id", ("@card", lastCard), ("@id", user.Id)) == 1;
            case Codes.CODE_GAME_SCORE_RESET:
                return Set(db, user.Id, "score = 0");
            case Codes.CODE_GAME_OVERS_RESET:
                return Set(db, user.Id, "game_overs = 0");
            case Codes.CODE_GAME_OVER_CONTINUABLE when user.InGame:
                return Set(db, user.Id, "game_overs = CASE WHEN game_overs > 1 THEN game_overs ELSE 1 END");
            case Codes.CODE_GAME_LIVES_ZERO when user.InGame:
                return Set(db, user.Id, "lives = 0");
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
        var started = db.Run(
            "UPDATE users SET games_day = @today, games_used = @used, lives = lives + @lives, in_game = 1, continued = 0 WHERE id = @id",
            ("@today", today), ("@used", used + 1), ("@lives", StartLives), ("@id", user.Id)) == 1;
        return started ? StartOutcome.Started : StartOutcome.Refused;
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
        db.Run(
            """
            UPDATE users SET score = @score, best_score = CASE WHEN best_score > @score THEN best_score ELSE @score END, cards = cards + @cards, lives = lives + @lives,
                point_due_at = @due, play_day = @day, play_cards = @won
            WHERE id = @id
            """,
            ("@score", score), ("@cards", cards), ("@lives", equal ? EqualLives : 0), ("@due", Math.Max(user.PointDueAt, now) + interval),
            ("@day", day), ("@won", wonToday), ("@id", user.Id));
        Ledger.Add(db, user.Id, cards, "point", GameCalendar.PeriodOf(now), now);
        Rankings.PeriodScores.Reached(db, user.Id, score, now);
        return Outcome.Done;
    }

    // The assignments are constants of this file, never input.
    private static bool Set(DbConnection db, long id, string assignments) =>
        db.Run("UPDATE users SET " + assignments + " WHERE id = @id", ("@id", id)) == 1;
}
