using System.Data.Common;
using Velmora.Server.Storage;

namespace Velmora.Server.Game;

/// <summary>
/// A player's game as its columns of <c>users</c>. Each write is one statement on the row the change already
/// locked; true when the row was there to write.
/// </summary>
internal static class GameStore
{
    public static bool LoseLife(DbConnection db, long id) => Set(db, id, "lives = lives - 1");

    public static bool ZeroLives(DbConnection db, long id) => Set(db, id, "lives = 0");

    /// <summary>Lives after a game over, once per game.</summary>
    public static bool Continue(DbConnection db, long id, long lives) =>
        db.Run("UPDATE users SET lives = @lives, continued = 1 WHERE id = @id", ("@lives", lives), ("@id", id)) == 1;

    /// <summary>The player left: nothing to resume.</summary>
    public static bool Leave(DbConnection db, long id) => Set(db, id, "in_game = 0, last_card = -1");

    /// <summary>The second game over: no lives, nothing to resume.</summary>
    public static bool End(DbConnection db, long id) => Set(db, id, "in_game = 0, lives = 0, last_card = -1");

    public static bool SetLastCard(DbConnection db, long id, int card) =>
        db.Run("UPDATE users SET last_card = @card WHERE id = @id", ("@card", card), ("@id", id)) == 1;

    public static bool ResetScore(DbConnection db, long id) => Set(db, id, "score = 0");

    public static bool ResetGameOvers(DbConnection db, long id) => Set(db, id, "game_overs = 0");

    /// <summary>At least one game over in the game, the count of a second kept.</summary>
    public static bool MarkGameOver(DbConnection db, long id) =>
        Set(db, id, "game_overs = CASE WHEN game_overs > 1 THEN game_overs ELSE 1 END");

    /// <summary>A game started: the day's count of games set to <paramref name="used"/> and lives added.</summary>
    public static bool Start(DbConnection db, long id, string today, long used, long lives) =>
        db.Run(
            "UPDATE users SET games_day = @today, games_used = @used, lives = lives + @lives, in_game = 1, continued = 0 WHERE id = @id",
            ("@today", today), ("@used", used), ("@lives", lives), ("@id", id)) == 1;

    /// <summary>A won card: the new score (the best kept), cards and lives added, the pace and the day's count moved on.</summary>
    // The last writes of a won card's change: sent with the ledger's and the score's in one round trip.
    public static void Won(DbConnection db, long id, long score, long cards, long lives, long due, string day, long wonToday) =>
        db.RunLater(
            """
            UPDATE users SET score = @score, best_score = CASE WHEN best_score > @score THEN best_score ELSE @score END, cards = cards + @cards, lives = lives + @lives,
                point_due_at = @due, play_day = @day, play_cards = @won
            WHERE id = @id
            """,
            ("@score", score), ("@cards", cards), ("@lives", lives), ("@due", due), ("@day", day), ("@won", wonToday), ("@id", id));

    // The assignments are constants of this file, never input.
    private static bool Set(DbConnection db, long id, string assignments) =>
        db.Run("UPDATE users SET " + assignments + " WHERE id = @id", ("@id", id)) == 1;
}
