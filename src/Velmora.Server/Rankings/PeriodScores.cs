using System.Data.Common;
using Microsoft.Data.Sqlite;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Rankings;

/// <summary>A player's score in a period is the best reached in it; a tie goes to who reached it first.</summary>
internal static class PeriodScores
{
    // The class half of the advisory locks on periods; the period is the other half.
    private const int LockClass = 0x5645;

    public static void Reached(DbConnection db, long userId, long score, long now)
    {
        var period = GameCalendar.PeriodOf(now);
        if (db is not SqliteConnection)
        {
            // Instances share the database: a point holds its period against the close until it commits, and a
            // point that comes after the close of its period counts in the next one, as if written a moment later.
            db.Run("SELECT pg_advisory_xact_lock_shared(@class, @period)", ("@class", LockClass), ("@period", (int)period));
            if (IsClosed(db, period))
                period++;
        }
        db.Run(
            """
            INSERT INTO period_scores (period, user_id, score, reached_at) VALUES (@period, @user, @score, @now)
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

    private static bool IsClosed(DbConnection db, long period) =>
        Convert.ToInt64(db.Prepared("SELECT count(*) FROM period_closes WHERE period = @period", ("@period", period)).ExecuteScalar(),
            System.Globalization.CultureInfo.InvariantCulture) > 0;
}
