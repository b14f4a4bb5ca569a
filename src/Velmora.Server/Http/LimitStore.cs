using Npgsql;

namespace Velmora.Server.Http;

/// <summary>
/// The rows of <c>limit_windows</c> (PostgreSQL only: on SQLite the counts live in memory), one per rule and
/// partition, each counted by one atomic statement so that instances taking permits at once each count.
/// </summary>
internal static class LimitStore
{
    /// <summary>Drops the rows of windows begun before <paramref name="cutoff"/>.</summary>
    public static void Prune(NpgsqlConnection db, long cutoff)
    {
        using var prune = new NpgsqlCommand("DELETE FROM limit_windows WHERE started_at < @cutoff", db);
        prune.Parameters.AddWithValue("cutoff", cutoff);
        prune.ExecuteNonQuery();
    }

    /// <summary>Counts one use and answers the uses of the running window, this one included.</summary>
    public static long Take(NpgsqlConnection db, string rule, string part, long now, long window)
    {
        using var command = new NpgsqlCommand(
            """
            INSERT INTO limit_windows AS w (rule, part, started_at, used) VALUES (@rule, @part, @now, 1)
            ON CONFLICT (rule, part) DO UPDATE SET
                started_at = CASE WHEN w.started_at <= @now - @window THEN @now ELSE w.started_at END,
                used = CASE WHEN w.started_at <= @now - @window THEN 1 ELSE w.used + 1 END
            RETURNING used
            """, db);
        command.Parameters.AddWithValue("rule", rule);
        command.Parameters.AddWithValue("part", part);
        command.Parameters.AddWithValue("now", now);
        command.Parameters.AddWithValue("window", window);
        return (long)command.ExecuteScalar()!;
    }
}
