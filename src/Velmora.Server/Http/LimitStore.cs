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

    /// <summary>
    /// Counts one use of the running window (a new one when it is over) unless it already counts more than
    /// <paramref name="permits"/>; answers the window's uses, this one included, and when the window began.
    /// </summary>
    public static (long Used, long Started) Take(NpgsqlConnection db, string rule, string part, long now, long window, int permits)
    {
        using var command = new NpgsqlCommand(
            """
            INSERT INTO limit_windows AS w (rule, part, started_at, used) VALUES (@rule, @part, @now, 1)
            ON CONFLICT (rule, part) DO UPDATE SET
                started_at = CASE WHEN w.started_at <= @now - @window THEN @now ELSE w.started_at END,
                used = CASE WHEN w.started_at <= @now - @window THEN 1 WHEN w.used > @permits THEN w.used ELSE w.used + 1 END
            RETURNING used, started_at
            """, db);
        command.Parameters.AddWithValue("rule", rule);
        command.Parameters.AddWithValue("part", part);
        command.Parameters.AddWithValue("now", now);
        command.Parameters.AddWithValue("window", window);
        command.Parameters.AddWithValue("permits", (long)permits);
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>Takes back one use of the window begun at <paramref name="started"/>, if it is still the running one.</summary>
    public static void Return(NpgsqlConnection db, string rule, string part, long started)
    {
        using var command = new NpgsqlCommand(
            "UPDATE limit_windows SET used = used - 1 WHERE rule = @rule AND part = @part AND started_at = @started AND used > 0", db);
        command.Parameters.AddWithValue("rule", rule);
        command.Parameters.AddWithValue("part", part);
        command.Parameters.AddWithValue("started", started);
        command.ExecuteNonQuery();
    }
}
