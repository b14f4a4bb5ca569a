using Velmora.Protocol;
using Velmora.Server.Storage;
using Velmora.Server.Time;
using Velmora.Server.Settings;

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
            var fresh = database.Read(NoticeStore.Read) is { } set
                ? ServerNotice.Write(set.Text, set.Flag, set.Version)
                : ServerNotice.Write(options.Notice.Text, options.Notice.Flag, options.Notice.Version);
            Volatile.Write(ref cached, new Cached(now, fresh));
            return fresh;
        }
    }
}
