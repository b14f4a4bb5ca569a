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

    /// <summary>Partitioned by the account name as typed and the address: see <see cref="TakeLogin"/>.</summary>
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
    /// <see cref="Return(LoginPermits)"/>. A client known to the account (<paramref name="known"/>: its address
    /// logged in to it lately) meets only the limits of its own address, never the account's overall count
    /// nor the ceiling of everybody, which strangers' failures fill.
    /// </para>
    /// </summary>
    public LoginPermits? TakeLogin(string address, string accountKey, bool known)
    {
        // The ceiling bounds the hashing asked of the service, so it counts every login it lets through.
        var taken = known
            ? TakeInOrder((LoginPerAddress, address), (LoginPerAccount, accountKey + "\n" + address))
            : TakeInOrder((LoginPerAddress, address), (LoginPerAccount, accountKey + "\n" + address),
                (LoginPerAccountOverall, accountKey), (LoginOverall, Everybody));
        return taken is null ? null : new LoginPermits(taken[0], taken[1], known ? null : taken[2]);
    }

    /// <summary>Gives back the permits of a login that was not a failed guess.</summary>
    public static void Return(LoginPermits permits) => ReturnAll(permits.Address, permits.Account, permits.AccountOverall);

    /// <summary>
    /// One permit of each rule in turn, or null when one is used up: the ones before it stay counted, the ones
    /// after it are not touched. Shared rules are all counted by one statement.
    /// </summary>
    private static Permit[]? TakeInOrder(params (LimitRule Rule, string Key)[] chain)
    {
        if (SharedRule.TryTakeAll(chain, out var shared))
            return shared;
        var permits = new Permit[chain.Length];
        for (var i = 0; i < chain.Length; i++)
        {
            if (chain[i].Rule.TryTake(chain[i].Key) is not { } permit)
                return null;
            permits[i] = permit;
        }
        return permits;
    }

    private static void ReturnAll(params Permit?[] permits)
    {
        var given = permits.OfType<Permit>().ToArray();
        if (SharedRule.TryReturnAll(given))
            return;
        foreach (var permit in given)
            permit.Return();
    }

    /// <summary>
    /// The permits of one recovery code tried, taken before the try (checked first and taken after, a burst of
    /// guesses sent at once would all pass); null when one is used up. The address's first; then, unless the
    /// client has a live code it asked for itself (<paramref name="requester"/>), the named account's
    /// (<paramref name="accountKey"/>), or everybody's when the request names none. A right code gives back
    /// through <see cref="Return(CodePermits)"/> what only wrong codes count toward.
    /// </summary>
    public CodePermits? TakeRecoveryCode(string address, bool requester, string? accountKey)
    {
        var taken = requester ? TakeInOrder((RecoveryWrongCodesPerAddress, address))
            : accountKey is null ? TakeInOrder((RecoveryWrongCodesPerAddress, address), (RecoveryWrongCodes, Everybody))
            : TakeInOrder((RecoveryWrongCodesPerAddress, address), (RecoveryWrongCodesPerAccount, accountKey));
        return taken is null ? null : new CodePermits(taken[0], accountKey is not null && !requester ? taken[1] : null);
    }

    public static void Return(CodePermits permits) => ReturnAll(permits.Address, permits.Account);

    /// <summary>Takes one permit; false when the window's permits are used up.</summary>
    public static bool Take(LimitRule rule, string key) => rule.TryTake(key) is not null;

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

/// <summary>One use counted in a rule's window, which <see cref="Return"/> takes back while that window runs.</summary>
internal sealed class Permit(LimitRule rule, string key, long windowStart)
{
    public string Key => key;

    public LimitRule Rule => rule;

    /// <summary>When the window the use was counted in began (the rule's own clock).</summary>
    public long WindowStart => windowStart;

    public void Return() => rule.Return(this);
}

internal abstract class LimitRule : IDisposable
{
    /// <summary>Counts one use of the key's window; null (nothing counted) when the window's permits are used up.</summary>
    public abstract Permit? TryTake(string key);

    /// <summary>Takes back a use, when its window still runs: a new window has not counted it.</summary>
    public abstract void Return(Permit permit);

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

    public override Permit? TryTake(string key)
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

    public override void Return(Permit permit)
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

    public override Permit? TryTake(string key) => TryTakeAll([(this, key)], out var taken) ? taken?[0] : null;

    public override void Return(Permit permit) => TryReturnAll([permit]);

    /// <summary>
    /// When every rule of <paramref name="chain"/> is shared (on one database), counts them in one statement and
    /// answers true, with the permits or null when one was used up.
    /// </summary>
    public static bool TryTakeAll((LimitRule Rule, string Key)[] chain, out Permit[]? permits)
    {
        permits = null;
        if (chain.Length == 0 || chain[0].Rule is not SharedRule { store: var store }
            || !chain.All(c => c.Rule is SharedRule s && ReferenceEquals(s.store, store)))
            return false;
        var rules = chain.Select(c => (SharedRule)c.Rule).ToArray();
        var counted = store.Take(rules.Select(r => r.rule).ToArray(), chain.Select(c => c.Key).ToArray(),
            rules.Select(r => r.length).ToArray(), rules.Select(r => (long)r.limit).ToArray());
        if (counted.Count < chain.Length || counted[^1].Used > rules[^1].limit)
            return true;
        permits = new Permit[chain.Length];
        for (var i = 0; i < chain.Length; i++)
            permits[i] = new Permit(rules[i], chain[i].Key, counted[i].Started);
        return true;
    }

    /// <summary>When every permit is of a shared rule (on one database), gives them back in one statement.</summary>
    public static bool TryReturnAll(Permit[] permits)
    {
        if (permits.Length == 0 || permits[0].Rule is not SharedRule { store: var store }
            || !permits.All(p => p.Rule is SharedRule s && ReferenceEquals(s.store, store)))
            return permits.Length == 0;
        store.Return(permits.Select(p => ((SharedRule)p.Rule).rule).ToArray(), permits.Select(p => p.Key).ToArray(),
            permits.Select(p => p.WindowStart).ToArray());
        return true;
    }
}

/// <summary>
/// The counting of <see cref="SharedRule"/> in <see cref="LimitStore"/>. Windows follow the instances' own clocks;
/// rows of windows over are dropped every few seconds, so that the table holds about its live windows only.
/// </summary>
internal sealed class SharedWindows(NpgsqlDataSource source)
{
    private static readonly long PruneEvery = (long)TimeSpan.FromSeconds(10).TotalMilliseconds;

    private long prunedAt;

    /// <summary>Counts one use of each window in turn, up to the first past its permits: see <see cref="LimitStore.Take"/>.</summary>
    public List<(long Used, long Started)> Take(string[] rules, string[] parts, long[] windows, long[] permits)
    {
        var now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        using var connection = source.OpenConnection();
        var last = Volatile.Read(ref prunedAt);
        if (now - last > PruneEvery && Interlocked.CompareExchange(ref prunedAt, now, last) == last)
            LimitStore.Prune(connection, now);
        return LimitStore.Take(connection, rules, parts, windows, permits, now);
    }

    public void Return(string[] rules, string[] parts, long[] starts)
    {
        using var connection = source.OpenConnection();
        LimitStore.Return(connection, rules, parts, starts);
    }
}
