using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Rankings;

/// <summary>
/// The periods' rows: each player's score in a period (the best reached in it; a tie goes to who reached it
/// first), the close of a period, and its winners.
/// </summary>
internal static class PeriodStore
{
    // The class half of the advisory locks on periods; the period is the other half.
    private const int LockClass = 0x5645;

    public static void Reached(DbConnection db, long userId, long score, long now)
    {
        var period = GameCalendar.PeriodOf(now);
        if (db is SqliteConnection)
        {
            db.Run(
                """
                INSERT INTO period_scores (period, user_id, score, reached_at) VALUES (@period, @user, @score, @now)
                ON CONFLICT (period, user_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
                WHERE excluded.score > period_scores.score
                """,
                ("@period", period), ("@user", userId), ("@score", score), ("@now", now));
            return;
        }
        // Instances share the database: a point holds its period against the close until it commits, and a point
        // that comes after the close of its period counts in the next one, as if written a moment later. The close
        // is looked for by the insert, a statement after the lock's, so it sees a close that committed while the
        // lock was awaited; both go with the change's other last writes.
        db.RunLater("SELECT pg_advisory_xact_lock_shared(@class, @period)", ("@class", LockClass), ("@period", (int)period));
        db.RunLater(
            """
            INSERT INTO period_scores (period, user_id, score, reached_at)
            VALUES (@period + (SELECT count(*) FROM period_closes WHERE period = @period), @user, @score, @now)
            ON CONFLICT (period, user_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
            WHERE excluded.score > period_scores.score
            """,
            ("@period", period), ("@user", userId), ("@score", score), ("@now", now));
    }

    /// <summary>
    /// Before a period's scores are read for its close: waits for the points of that period still being
    /// written elsewhere, and keeps new ones out until the close commits. SQLite's single writer needs none.
    /// </summary>
    public static void LockForClose(DbConnection db, long period)
    {
        if (db is not SqliteConnection)
            db.Run("SELECT pg_advisory_xact_lock(@class, @period)", ("@class", LockClass), ("@period", (int)period));
    }

    /// <summary>
    /// Periods with scores that may be due. Periods close in order and take no points once past, so only those after
    /// the last closed one can be; the range is read from the index instead of every period ever played.
    /// </summary>
    internal const string DuePeriodsSql =
        """
        SELECT DISTINCT period FROM period_scores
        WHERE period < @current AND period > coalesce((SELECT max(period) FROM period_closes), -1)
        ORDER BY period
        """;

    public static List<long> DuePeriods(DbConnection db, long current) => db.Query<long>(DuePeriodsSql, new { current }).ToList();

    /// <summary>
    /// Records the period's close; false when it was already closed (the key of <c>period_closes</c>: a second
    /// instance, or a second call, finds the row and awards nothing).
    /// </summary>
    public static bool MarkClosed(DbConnection db, long period, long now) =>
        db.Execute("INSERT INTO period_closes (period, closed_at) VALUES (@period, @now) ON CONFLICT DO NOTHING",
            new { period, now }) == 1;

    /// <summary>The period's best scores of players not banned, best first, ties to who reached them first.</summary>
    public static List<(long UserId, long Score)> Winners(DbConnection db, long period, int places) =>
        db.Query<(long UserId, long Score)>(
            """
            SELECT s.user_id, s.score FROM period_scores s JOIN users u ON u.id = s.user_id
            WHERE s.period = @period AND s.score >= 1 AND u.banned = 0
            ORDER BY s.score DESC, s.reached_at, s.user_id LIMIT @places
            """,
            new { period, places }).ToList();

    /// <summary>A winner's prize cards added and the flag the client shows raised.</summary>
    public static void Pay(DbConnection db, long userId, long prize) =>
        db.Execute("UPDATE users SET cards = cards + @prize, winner = 1 WHERE id = @userId", new { prize, userId });

    public static void AddWinner(DbConnection db, long period, int place, long userId, long score, long prize) =>
        db.Execute(
            "INSERT INTO period_winners (period, place, user_id, score, cards) VALUES (@period, @place, @userId, @score, @prize)",
            new { period, place, userId, score, prize });
}
