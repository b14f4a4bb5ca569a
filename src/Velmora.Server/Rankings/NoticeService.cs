using System.Data.Common;
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Rankings;

/// <summary>
/// The server notice: the one the operator set with the <c>notice</c> command, else the configuration's. Every
/// player asks for it every ten seconds, so the answer is kept a second.
/// </summary>
internal sealed class NoticeService(Database database, ServiceOptions options, GameCalendar calendar)
{
    /// <summary>Longest notice text the operator may set; the client shows it in one box.</summary>
    public const int MaxTextLength = 500;

    private static readonly TimeSpan CacheLife = TimeSpan.FromSeconds(1);

    private readonly Lock refresh = new();
    private Cached? cached;

    private sealed record Row(string Text, string Flag, long Version);

    private sealed record Cached(DateTimeOffset At, string Text);

    public string Answer()
    {
        if (Volatile.Read(ref cached) is { } kept && calendar.Now - kept.At < CacheLife)
            return kept.Text;
        lock (refresh)
        {
            var now = calendar.Now;
            if (cached is { } seen && now - seen.At < CacheLife)
                return seen.Text;
            var row = database.Read(db => Stored(db));
            var fresh = row is null
                ? ServerNotice.Write(options.Notice.Text, options.Notice.Flag, options.Notice.Version)
                : ServerNotice.Write(row.Text, row.Flag, checked((int)row.Version));
            Volatile.Write(ref cached, new Cached(now, fresh));
            return fresh;
        }
    }

    /// <summary>The notice the operator set, or null when the configuration's applies.</summary>
    public static (string Text, string Flag, int Version)? Read(DbConnection db) =>
        Stored(db) is { } row ? (row.Text, row.Flag, checked((int)row.Version)) : null;

    public static void Set(DbConnection db, string text, string flag, int version, long now) =>
        db.Execute(
            """
            INSERT INTO server_notice (id, text, flag, version, set_at) VALUES (1, @text, @flag, @version, @now)
            ON CONFLICT (id) DO UPDATE SET text = excluded.text, flag = excluded.flag, version = excluded.version, set_at = excluded.set_at
            """,
            new { text, flag, version = (long)version, now });

    public static int Clear(DbConnection db) => db.Execute("DELETE FROM server_notice");

    private static Row? Stored(DbConnection db) =>
        db.QuerySingleOrDefault<Row>("SELECT text, flag, version FROM server_notice WHERE id = 1");
}
