using Velmora.Protocol;
using Velmora.Server.Storage;
using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server.Rankings;

/// <summary>
/// The server notice: the one the operator set with the <c>notice</c> command, else the configuration's. Every
/// player asks for it every ten seconds, so the answer is kept a second.
/// </summary>
internal sealed class NoticeService(Database database, ServiceOptions options, GameCalendar calendar) : IDisposable
{
    /// <summary>Longest notice text the operator may set; the client shows it in one box.</summary>
    public const int MaxTextLength = 500;

    private static readonly TimeSpan CacheLife = TimeSpan.FromSeconds(1);

    private readonly SemaphoreSlim refresh = new(1, 1);
    private Cached? cached;

    private sealed record Cached(DateTimeOffset At, string Text);

    /// <summary>What a notice text or flag breaks, or null: it is one line the client shows in one box.</summary>
    public static string? Problem(string? value) =>
        value is not null && (value.Length > MaxTextLength || value.Any(char.IsControl))
            ? $"a notice text is one line of at most {MaxTextLength} characters"
            : null;

    /// <summary>Inside a change: the notice sent now, and whether the operator set it (else it is the configuration's).</summary>
    public static (string Text, string Flag, int Version, bool Set) Current(System.Data.Common.DbConnection db, ServiceOptions options) =>
        Current(NoticeStore.Read(db), options);

    /// <summary>As <see cref="Current(System.Data.Common.DbConnection, ServiceOptions)"/>, outside any change.</summary>
    public static async Task<(string Text, string Flag, int Version, bool Set)> CurrentAsync(Database database, ServiceOptions options,
        CancellationToken cancel = default) =>
        Current(await database.ReadAsync(NoticeStore.ReadAsync, cancel).ConfigureAwait(false), options);

    private static (string Text, string Flag, int Version, bool Set) Current((string Text, string Flag, int Version)? set, ServiceOptions options) =>
        set is { } s ? (s.Text, s.Flag, s.Version, true) : (options.Notice.Text, options.Notice.Flag, options.Notice.Version, false);

    /// <summary>Inside a change: sets the notice; what is not given keeps its value, the stored one or else the configuration's.</summary>
    public static void Set(System.Data.Common.DbConnection db, ServiceOptions options, string? text, string? flag, int? version, long now)
    {
        var (oldText, oldFlag, oldVersion, _) = Current(db, options);
        NoticeStore.Set(db, text ?? oldText, flag ?? oldFlag, version ?? oldVersion, now);
    }

    /// <summary>This instance answers the next query from the database (the others within a second).</summary>
    public void Forget() => Volatile.Write(ref cached, null);

    public void Dispose() => refresh.Dispose();

    public async ValueTask<string> AnswerAsync(CancellationToken cancel = default)
    {
        if (Volatile.Read(ref cached) is { } kept && calendar.Now - kept.At < CacheLife)
            return kept.Text;
        await refresh.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var now = calendar.Now;
            if (Volatile.Read(ref cached) is { } seen && now - seen.At < CacheLife)
                return seen.Text;
            var (text, flag, version, _) = await CurrentAsync(database, options, cancel).ConfigureAwait(false);
            var fresh = ServerNotice.Write(text, flag, version);
            Volatile.Write(ref cached, new Cached(now, fresh));
            return fresh;
        }
        finally
        {
            refresh.Release();
        }
    }
}
