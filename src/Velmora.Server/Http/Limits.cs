using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Npgsql;
using Velmora.Server.Storage;
using Velmora.Server.Settings;

namespace Velmora.Server.Http;

/// <summary>
/// One fixed-window rule per limit, partitioned by account or client address. They are called by the endpoints,
/// because the partition (the account) is inside the form and several requests with different rules share one
/// path. On SQLite (one instance) the counts live in memory; on PostgreSQL they live in the database, so that
/// every instance spends the same permits.
/// </summary>
internal sealed class Limits : IDisposable
{
    private readonly LimitRule[] all;

    public Limits(LimitOptions options, Database? database = null)
    {
        var shared = database is PostgresDatabase postgres ? new SharedWindows(postgres.Source) : null;
        LimitRule Create(string name, int permits, TimeSpan window) =>
            shared is null ? new LocalRule(permits, window) : new SharedRule(shared, name, permits, window);
        LoginPerAccount = Create("login-account-address", options.LoginPerAccount, options.LoginPerAccountWindow);
        LoginPerAccountOverall = Create("login-account", options.LoginPerAccountOverall, options.LoginPerAccountWindow);
        LoginOverall = Create("login", options.LoginOverallPerSecond, options.LoginOverallWindow);
        LoginPerAddress = Create("login-address", options.LoginPerAddress, options.LoginPerAddressWindow);
        RegisterPerAddress = Create("register-address", options.RegisterPerAddress, options.RegisterPerAddressWindow);
        RecoveryPerAddress = Create("recovery-address", options.RecoveryPerAddress, options.RecoveryPerAddressWindow);
        RecoveryWrongCodes = Create("recovery-code", options.RecoveryWrongCodesOverall, options.RecoveryWrongCodesWindow);
        RecoveryWrongCodesPerAddress = Create("recovery-code-address", options.RecoveryWrongCodesPerAddress, options.RecoveryWrongCodesWindow);
        RecoveryWrongCodesPerAccount = Create("recovery-code-account", options.RecoveryWrongCodesPerAccount, options.RecoveryWrongCodesWindow);
        SupportPerAccount = Create("support-account", options.SupportPerAccount, options.SupportPerAccountWindow);
        all = [LoginPerAccount, LoginPerAccountOverall, LoginOverall, LoginPerAddress, RegisterPerAddress, RecoveryPerAddress,
            RecoveryWrongCodes, RecoveryWrongCodesPerAddress, RecoveryWrongCodesPerAccount, SupportPerAccount];
    }

    /// <summary>Partitioned by the account name as typed and the address: see <see cref="TakeLoginAsync"/>.</summary>
    public LimitRule LoginPerAccount { get; }
    public LimitRule LoginPerAccountOverall { get; }
    public LimitRule LoginOverall { get; }
    public LimitRule LoginPerAddress { get; }
    public LimitRule RegisterPerAddress { get; }
    public LimitRule RecoveryPerAddress { get; }

    /// <summary>One partition for everybody: recovery codes tried from all addresses together.</summary>
    public LimitRule RecoveryWrongCodes { get; }
    public LimitRule RecoveryWrongCodesPerAddress { get; }
    public LimitRule RecoveryWrongCodesPerAccount { get; }
    public LimitRule SupportPerAccount { get; }

    public const string Everybody = "*";

    /// <summary>
    /// The partition of a client address: IPv4 as it stands (also when it comes mapped into IPv6), IPv6 by its
    /// /64, the block one host is usually given; counted address by address, one host could rotate past any limit.
    /// </summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// The permits of one login, narrowest first, so that a flood from one place is stopped before it spends
    /// what others share; null when one of them is used up. The account is the name as typed (case folded):
    /// counting a pseudo and its e-mail together would tell anyone who tried that they are one account.
    /// <para>
    /// Only failures count: a login that succeeds (or finds the hashers busy) gives its permits back through
    /// <see cref="ReturnAsync(LoginPermits)"/>. A client known to the account (<paramref name="known"/>: its address
    /// logged in to it lately) meets only the limits of its own address, never the account's overall count
    /// nor the ceiling of everybody, which strangers' failures fill.
    /// </para>
    /// </summary>
    public async ValueTask<LoginPermits?> TakeLoginAsync(string address, string accountKey, bool known, CancellationToken cancel = default)
    {
        // The ceiling bounds the hashing asked of the service, so it counts every login it lets through.
        var taken = known
            ? await TakeInOrderAsync(cancel, (LoginPerAddress, address), (LoginPerAccount, accountKey + "\n" + address)).ConfigureAwait(false)
            : await TakeInOrderAsync(cancel, (LoginPerAddress, address), (LoginPerAccount, accountKey + "\n" + address),
                (LoginPerAccountOverall, accountKey), (LoginOverall, Everybody)).ConfigureAwait(false);
        return taken is null ? null : new LoginPermits(taken[0], taken[1], known ? null : taken[2]);
    }

    /// <summary>Gives back the permits of a login that was not a failed guess.</summary>
    public static ValueTask ReturnAsync(LoginPermits permits) => ReturnAllAsync(permits.Address, permits.Account, permits.AccountOverall);

    /// <summary>
    /// One permit of each rule in turn, or null when one is used up: the ones before it stay counted, the ones
    /// after it are not touched. Shared rules are all counted by one statement.
    /// </summary>
    private static async ValueTask<Permit[]?> TakeInOrderAsync(CancellationToken cancel, params (LimitRule Rule, string Key)[] chain)
    {
        if (SharedRule.StoreOf(chain.Select(c => c.Rule)) is not null)
            return await SharedRule.TakeAllAsync(chain, cancel).ConfigureAwait(false);
        var permits = new Permit[chain.Length];
        for (var i = 0; i < chain.Length; i++)
        {
            if (await chain[i].Rule.TryTakeAsync(chain[i].Key, cancel).ConfigureAwait(false) is not { } permit)
                return null;
            permits[i] = permit;
        }
        return permits;
    }

    private static async ValueTask ReturnAllAsync(params Permit?[] permits)
    {
        var given = permits.OfType<Permit>().ToArray();
        if (given.Length > 0 && SharedRule.StoreOf(given.Select(p => p.Rule)) is not null)
        {
            await SharedRule.ReturnAllAsync(given).ConfigureAwait(false);
            return;
        }
        foreach (var permit in given)
            await permit.ReturnAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The permits of one recovery code tried, taken before the try (checked first and taken after, a burst of
    /// guesses sent at once would all pass); null when one is used up. The address's first; then, unless the
    /// client has a live code it asked for itself (<paramref name="requester"/>), the named account's
    /// (<paramref name="accountKey"/>), or everybody's when the request names none. A right code gives back
    /// through <see cref="ReturnAsync(CodePermits)"/> what only wrong codes count toward.
    /// </summary>
    public async ValueTask<CodePermits?> TakeRecoveryCodeAsync(string address, bool requester, string? accountKey, CancellationToken cancel = default)
    {
        var taken = requester ? await TakeInOrderAsync(cancel, (RecoveryWrongCodesPerAddress, address)).ConfigureAwait(false)
            : accountKey is null
                ? await TakeInOrderAsync(cancel, (RecoveryWrongCodesPerAddress, address), (RecoveryWrongCodes, Everybody)).ConfigureAwait(false)
                : await TakeInOrderAsync(cancel, (RecoveryWrongCodesPerAddress, address), (RecoveryWrongCodesPerAccount, accountKey)).ConfigureAwait(false);
        return taken is null ? null : new CodePermits(taken[0], accountKey is not null && !requester ? taken[1] : null);
    }

    public static ValueTask ReturnAsync(CodePermits permits) => ReturnAllAsync(permits.Address, permits.Account);

    /// <summary>Takes one permit; false when the window's permits are used up.</summary>
    public static async ValueTask<bool> TakeAsync(LimitRule rule, string key, CancellationToken cancel = default) =>
        await rule.TryTakeAsync(key, cancel).ConfigureAwait(false) is not null;

    public void Dispose()
    {
        foreach (var rule in all)
            rule.Dispose();
    }
}

/// <summary>What a recovery code took: the permits given back when it was right.</summary>
internal readonly record struct CodePermits(Permit Address, Permit? Account);

/// <summary>What a login took: the permits given back when it turns out not to be a failed guess.</summary>
internal readonly record struct LoginPermits(Permit Address, Permit Account, Permit? AccountOverall);

/// <summary>One use counted in a rule's window, which <see cref="ReturnAsync"/> takes back while that window runs.</summary>
internal sealed class Permit(LimitRule rule, string key, long windowStart)
{
    public string Key => key;

    public LimitRule Rule => rule;

    /// <summary>When the window the use was counted in began (the rule's own clock).</summary>
    public long WindowStart => windowStart;

    public ValueTask ReturnAsync() => rule.ReturnAsync(this);
}

internal abstract class LimitRule : IDisposable
{
    /// <summary>Counts one use of the key's window; null (nothing counted) when the window's permits are used up.</summary>
    public abstract ValueTask<Permit?> TryTakeAsync(string key, CancellationToken cancel);

    /// <summary>Takes back a use, when its window still runs: a new window has not counted it.</summary>
    public abstract ValueTask ReturnAsync(Permit permit);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>
/// Fixed windows counted in this process's memory. Windows over are dropped about once a window, so that the
/// partitions of a flood from many addresses do not stay.
/// </summary>
internal sealed class LocalRule(int permits, TimeSpan window) : LimitRule
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Window> windows = new(StringComparer.Ordinal);
    private readonly long length = Math.Max(1, (long)window.TotalMilliseconds);
    private readonly int limit = Math.Max(1, permits);
    private long sweptAt = Now();

    private static long Now() => TimeProvider.System.GetTimestamp() * 1000 / TimeProvider.System.TimestampFrequency;

    private sealed class Window
    {
        public long Start;
        public int Used;
    }

    // Counted in memory: the answer is there at once.
    public override ValueTask<Permit?> TryTakeAsync(string key, CancellationToken cancel) => ValueTask.FromResult(TryTake(key));

    public override ValueTask ReturnAsync(Permit permit)
    {
        Return(permit);
        return ValueTask.CompletedTask;
    }

    private Permit? TryTake(string key)
    {
        var now = Now();
        Sweep(now);
        while (true)
        {
            var entry = windows.GetOrAdd(key, _ => new Window { Start = now });
            lock (entry)
            {
                // The sweep dropped it meanwhile: count in the one that replaces it.
                if (!windows.TryGetValue(key, out var current) || !ReferenceEquals(current, entry))
                    continue;
                if (now - entry.Start >= length)
                    (entry.Start, entry.Used) = (now, 0);
                if (entry.Used >= limit)
                    return null;
                entry.Used++;
                return new Permit(this, key, entry.Start);
            }
        }
    }

    private void Return(Permit permit)
    {
        if (!windows.TryGetValue(permit.Key, out var entry))
            return;
        lock (entry)
        {
            if (entry.Start == permit.WindowStart && entry.Used > 0)
                entry.Used--;
        }
    }

    private void Sweep(long now)
    {
        var last = Volatile.Read(ref sweptAt);
        if (now - last < length || Interlocked.CompareExchange(ref sweptAt, now, last) != last)
            return;
        foreach (var (key, entry) in windows)
        {
            bool over;
            lock (entry)
                over = now - entry.Start >= length;
            // A window over counts nothing: dropping it (even one just begun again) loses no use worth keeping.
            if (over)
                windows.TryRemove(new KeyValuePair<string, Window>(key, entry));
        }
    }
}

/// <summary>A fixed window counted in the database's <c>limit_windows</c>, one row per rule and partition.</summary>
internal sealed class SharedRule(SharedWindows windows, string name, int permits, TimeSpan window) : LimitRule
{
    private readonly SharedWindows store = windows;
    private readonly string rule = name;
    private readonly int limit = Math.Max(1, permits);
    private readonly long length = Math.Max(1, (long)window.TotalMilliseconds);

    public override async ValueTask<Permit?> TryTakeAsync(string key, CancellationToken cancel) =>
        await TakeAllAsync([(this, key)], cancel).ConfigureAwait(false) is [var taken] ? taken : null;

    public override ValueTask ReturnAsync(Permit permit) => ReturnAllAsync([permit]);

    /// <summary>The database of the rules when every one is shared on the same one, else null.</summary>
    public static SharedWindows? StoreOf(IEnumerable<LimitRule> rules)
    {
        SharedWindows? found = null;
        foreach (var rule in rules)
        {
            if (rule is not SharedRule { store: var store } || (found is not null && !ReferenceEquals(found, store)))
                return null;
            found = store;
        }
        return found;
    }

    /// <summary>
    /// Counts the rules of <paramref name="chain"/>, all shared on one database (<see cref="StoreOf"/>), in one
    /// statement: the permits, or null when one was used up.
    /// </summary>
    public static async ValueTask<Permit[]?> TakeAllAsync((LimitRule Rule, string Key)[] chain, CancellationToken cancel)
    {
        var rules = chain.Select(c => (SharedRule)c.Rule).ToArray();
        var counted = await rules[0].store.TakeAsync(rules.Select(r => r.rule).ToArray(), chain.Select(c => c.Key).ToArray(),
            rules.Select(r => r.length).ToArray(), rules.Select(r => (long)r.limit).ToArray(), cancel).ConfigureAwait(false);
        if (counted.Count < chain.Length || counted[^1].Used > rules[^1].limit)
            return null;
        var permits = new Permit[chain.Length];
        for (var i = 0; i < chain.Length; i++)
            permits[i] = new Permit(rules[i], chain[i].Key, counted[i].Started);
        return permits;
    }

    /// <summary>Gives back permits of rules shared on one database (<see cref="StoreOf"/>) in one statement.</summary>
    public static async ValueTask ReturnAllAsync(Permit[] permits) =>
        await ((SharedRule)permits[0].Rule).store.ReturnAsync(permits.Select(p => ((SharedRule)p.Rule).rule).ToArray(),
            permits.Select(p => p.Key).ToArray(), permits.Select(p => p.WindowStart).ToArray()).ConfigureAwait(false);
}

/// <summary>
/// The counting of <see cref="SharedRule"/> in <see cref="LimitStore"/>. Windows follow the instances' own clocks;
/// rows of windows over are dropped every few seconds, so that the table holds about its live windows only.
/// </summary>
internal sealed class SharedWindows(NpgsqlDataSource source)
{
    private static readonly long PruneEvery = (long)TimeSpan.FromSeconds(10).TotalMilliseconds;

    private long prunedAt;

    /// <summary>Counts one use of each window in turn, up to the first past its permits: see <see cref="LimitStore.TakeAsync"/>.</summary>
    public async Task<List<(long Used, long Started)>> TakeAsync(string[] rules, string[] parts, long[] windows, long[] permits,
        CancellationToken cancel)
    {
        var now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        var last = Volatile.Read(ref prunedAt);
        if (now - last > PruneEvery && Interlocked.CompareExchange(ref prunedAt, now, last) == last)
            await LimitStore.PruneAsync(connection, now, cancel).ConfigureAwait(false);
        return await LimitStore.TakeAsync(connection, rules, parts, windows, permits, now, cancel).ConfigureAwait(false);
    }

    // Not cancelled: a permit owed back is given back even when its client has gone.
    public async Task ReturnAsync(string[] rules, string[] parts, long[] starts)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await LimitStore.ReturnAsync(connection, rules, parts, starts).ConfigureAwait(false);
    }
}
