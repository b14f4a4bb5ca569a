using Npgsql;

namespace Velmora.Server.Http;

/// <summary>
/// The rows of <c>limit_windows</c> (PostgreSQL only: on SQLite the counts live in memory), one per rule and
/// partition: the windows of one request are counted by one atomic statement, so that instances taking permits
/// at once each count, and a login costs one round trip.
/// </summary>
internal static class LimitStore
{
    /// <summary>Drops the rows of windows over at <paramref name="now"/>: the table holds the live windows only.</summary>
    public static async Task PruneAsync(NpgsqlConnection db, long now, CancellationToken cancel = default)
    {
        await using var prune = new NpgsqlCommand("DELETE FROM limit_windows WHERE ends_at <= @now", db);
        prune.Parameters.AddWithValue("now", now);
        await prune.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Counts one use of each window in turn (a new one when it is over) unless it already counts more than its
    /// permits, and stops after the first window past them, all in one statement; answers, for each window
    /// counted, its uses (this one included) and when it began.
    /// </summary>
    public static async Task<List<(long Used, long Started)>> TakeAsync(NpgsqlConnection db, string[] rules, string[] parts, long[] windows,
        long[] permits, long now, CancellationToken cancel = default)
    {
        await using var command = new NpgsqlCommand("SELECT taken, began FROM limit_take(@rules, @parts, @windows, @permits, @now)", db);
        command.Parameters.AddWithValue("rules", rules);
        command.Parameters.AddWithValue("parts", parts);
        command.Parameters.AddWithValue("windows", windows);
        command.Parameters.AddWithValue("permits", permits);
        command.Parameters.AddWithValue("now", now);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var counted = new List<(long, long)>(rules.Length);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            counted.Add((reader.GetInt64(0), reader.GetInt64(1)));
        return counted;
    }

    /// <summary>Takes back one use of each window named, where it is still the one begun at its start.</summary>
    public static async Task ReturnAsync(NpgsqlConnection db, string[] rules, string[] parts, long[] starts)
    {
        await using var command = new NpgsqlCommand(
            """
            UPDATE limit_windows w SET used = w.used - 1
            FROM unnest(@rules, @parts, @starts) AS r(rule, part, started_at)
            WHERE w.rule = r.rule AND w.part = r.part AND w.started_at = r.started_at AND w.used > 0
            """, db);
        command.Parameters.AddWithValue("rules", rules);
        command.Parameters.AddWithValue("parts", parts);
        command.Parameters.AddWithValue("starts", starts);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
