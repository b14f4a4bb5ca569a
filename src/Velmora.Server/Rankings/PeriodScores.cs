using Velmora.Server.Storage;
using System.Data.Common;
using Velmora.Server.Game;

namespace Velmora.Server.Rankings;

/// <summary>A player's score in a period is the best reached in it; a tie goes to who reached it first.</summary>
internal static class PeriodScores
{
    public static void Reached(DbConnection db, long userId, long score, long now) =>
        db.Run(
            """
            INSERT INTO period_scores (period, user_id, score, reached_at) VALUES (@period, @user, @score, @now)
            ON CONFLICT (period, user_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
            WHERE excluded.score > period_scores.score
            """,
            ("@period", GameCalendar.PeriodOf(now)), ("@user", userId), ("@score", score), ("@now", now));
}
