/*
 * Keeps the operator's notice in a single row with id 1, where no row means that none is set. Both
 * reads share one query and pass through Of, which turns a missing row into null.
 */
using System.Data.Common;
using Dapper;

namespace Velmora.Server.Rankings;

/// <summary>The one row of <c>server_notice</c>: the notice the operator set, absent when the configuration's applies.</summary>
internal static class NoticeStore
{
    /// <summary>
    /// Version is long because SQLite returns integers as long and Dapper matches the constructor
    /// to the column types; Of narrows it, throwing on overflow.
    /// </summary>
    private sealed record Row(string Text, string Flag, long Version);

    private const string ReadSql = "SELECT text, flag, version FROM server_notice WHERE id = 1";

    /// <summary>Inside a change.</summary>
    public static (string Text, string Flag, int Version)? Read(DbConnection db) => Of(db.QuerySingleOrDefault<Row>(ReadSql));

    public static async Task<(string Text, string Flag, int Version)?> ReadAsync(DbConnection db, CancellationToken cancel) =>
        Of(await db.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(ReadSql, cancellationToken: cancel)).ConfigureAwait(false));

    private static (string Text, string Flag, int Version)? Of(Row? row) =>
        row is null ? null : (row.Text, row.Flag, checked((int)row.Version));

    /// <summary>
    /// Overwrites every column, so a caller changing one value must pass the others' current ones,
    /// as NoticeService.Set does.
    /// </summary>
    public static void Set(DbConnection db, string text, string flag, int version, long now) =>
        db.Execute(
            """
            INSERT INTO server_notice (id, text, flag, version, set_at) VALUES (1, @text, @flag, @version, @now)
            ON CONFLICT (id) DO UPDATE SET text = excluded.text, flag = excluded.flag, version = excluded.version, set_at = excluded.set_at
            """,
            new { text, flag, version = (long)version, now });

    /// <summary>
    /// Gives the number of rows removed, 0 when no notice was set.
    /// </summary>
    public static int Clear(DbConnection db) => db.Execute("DELETE FROM server_notice");
}
