using Microsoft.Data.Sqlite;
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Storage;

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

    public static bool IsGameEvent(string code) => Array.IndexOf(EventCodes, code) >= 0;

    private static readonly string[] EventCodes = Codes.GameActions.Distinct().ToArray();

    /// <summary>
    /// Applies one event other than the start (<see cref="StartAsync"/>) for the bearer of the user's marker;
    /// false when refused or not allowed.
    /// </summary>
    public Task<bool> ApplyAsync(int userId, string? marker, string code, int? lastCard)
    {
        var now = calendar.NowMilliseconds;
        return database.WriteAsync(db =>
        {
            var user = AccountService.Authenticate(db, userId, marker);
            return user is not null && Apply(db, user, code, lastCard, now);
        });
    }

    /// <summary>
    /// The start event: nine lives and one of the day's games. A game the login would resume is not
    /// replaced: resuming is the way back to it, and a second start would only stack lives on it.
    /// </summary>
    public Task<StartOutcome> StartAsync(int userId, string? marker)
    {
        var today = calendar.Today();
        return database.WriteAsync(db =>
            AccountService.Authenticate(db, userId, marker) is { } user ? Start(db, user, today) : StartOutcome.Refused);
    }

    private static bool Apply(SqliteConnection db, UserRow user, string code, int? lastCard, long now)
    {
        switch (code)
        {
            case Codes.CODE_GAME_LIFE_LOST when user.Running:
                return Set(db, user.Id, "lives = lives - 1");
            case Codes.CODE_GAME_POINT when user.Running:
                Won(db, user, now, cards: 1, points: 1, lives: 0);
                return true;
            case Codes.CODE_GAME_EQUAL_WON when user.Running:
                Won(db, user, now, cards: 1, points: 1, lives: EqualLives);
                return true;
            // Three lives after a first game over only; the second game over resets the count.
            case Codes.CODE_GAME_CONTINUE_LIVES when user.InGame && user.GameOvers >= 1 && user.Lives == 0:
                return Set(db, user.Id, $"lives = {ContinueLives}");
            case Codes.CODE_GAME_LAST_CARD when lastCard == -1:
                // The player left the game: nothing to resume.
                return Set(db, user.Id, "in_game = 0, last_card = -1");
            case Codes.CODE_GAME_LAST_CARD when user.InGame && lastCard is >= 1 and <= 13:
                return db.Run("UPDATE users SET last_card = $card WHERE id = $id", ("$card", lastCard), ("$id", user.Id)) == 1;
            case Codes.CODE_GAME_SCORE_RESET:
                return Set(db, user.Id, "score = 0");
            case Codes.CODE_GAME_OVERS_RESET:
                return Set(db, user.Id, "game_overs = 0");
            case Codes.CODE_GAME_OVER_CONTINUABLE when user.InGame:
                return Set(db, user.Id, "game_overs = max(game_overs, 1)");
            case Codes.CODE_GAME_LIVES_ZERO when user.InGame:
                return Set(db, user.Id, "lives = 0");
            default:
                return false;
        }
    }

    private StartOutcome Start(SqliteConnection db, UserRow user, string today)
    {
        if (user.Unfinished)
            return StartOutcome.Unfinished;
        var used = user.GamesDay == today ? user.GamesUsed : 0;
        if (used >= options.GamesPerDay)
            return StartOutcome.NoGameLeft;
        var started = db.Run(
            "UPDATE users SET games_day = $today, games_used = $used, lives = lives + $lives, in_game = 1 WHERE id = $id",
            ("$today", today), ("$used", used + 1), ("$lives", StartLives), ("$id", user.Id)) == 1;
        return started ? StartOutcome.Started : StartOutcome.Refused;
    }

    private static void Won(SqliteConnection db, UserRow user, long now, int cards, int points, int lives)
    {
        var score = user.Score + points;
        db.Run(
            "UPDATE users SET score = $score, best_score = max(best_score, $score), cards = cards + $cards, lives = lives + $lives WHERE id = $id",
            ("$score", score), ("$cards", cards), ("$lives", lives), ("$id", user.Id));
        Ledger.Record(db, user.Id, cards, "point", now);
        Rankings.PeriodScores.Reached(db, user.Id, score, now);
    }

    // The assignments are constants of this file, never input.
    private static bool Set(SqliteConnection db, long id, string assignments) =>
        db.Run("UPDATE users SET " + assignments + " WHERE id = $id", ("$id", id)) == 1;
}
