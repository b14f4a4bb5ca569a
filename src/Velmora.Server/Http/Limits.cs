using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Npgsql;
using Velmora.Server.Storage;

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
        var shared = database is PostgresDatabase postgres ? new SharedWindows(postgres.Source, options) : null;
        LimitRule Create(string name, int permits, TimeSpan window) =>
            shared is null ? new LocalRule(permits, window) : new SharedRule(shared, name, permits, window);
        LoginPerAccount = Create("login-account-address", options.LoginPerAccount, options.LoginPerAccountWindow);
        LoginPerAccountOverall = Create("login-account", options.LoginPerAccountOverall, options.LoginPerAccountWindow);
        LoginOverall = Create("login", options.LoginOverallPerSecond, TimeSpan.FromSeconds(1));
        LoginPerAddress = Create("login-address", options.LoginPerAddress, options.LoginPerAddressWindow);
        RegisterPerAddress = Create("register-address", options.RegisterPerAddress, options.RegisterPerAddressWindow);
        RecoveryPerAddress = Create("recovery-address", options.RecoveryPerAddress, options.RecoveryPerAddressWindow);
        RecoveryWrongCodes = Create("recovery-code", options.RecoveryWrongCodesOverall, options.RecoveryWrongCodesWindow);
        RecoveryWrongCodesPerAddress = Create("recovery-code-address", options.RecoveryWrongCodesPerAddress, options.RecoveryWrongCodesWindow);
        SupportPerAccount = Create("support-account", options.SupportPerAccount, options.SupportPerAccountWindow);
        all = [LoginPerAccount, LoginPerAccountOverall, LoginOverall, LoginPerAddress, RegisterPerAddress, RecoveryPerAddress,
            RecoveryWrongCodes, RecoveryWrongCodesPerAddress, SupportPerAccount];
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
    /// what others share. The account is the name as typed (case folded): counting a pseudo and its e-mail
    /// together would tell anyone who tried that they are one account.
    /// </summary>
    public bool TakeLogin(string address, string accountKey) =>
        Take(LoginPerAddress, address)
        && Take(LoginPerAccount, accountKey + "\n" + address)
        && Take(LoginPerAccountOverall, accountKey)
        && Take(LoginOverall, Everybody);

    /// <summary>The permits of one recovery code tried: the address's, then everybody's.</summary>
    public bool TakeRecoveryCode(string address) =>
        Take(RecoveryWrongCodesPerAddress, address) && Take(RecoveryWrongCodes, Everybody);

    /// <summary>Takes one permit; false when the window's permits are used up.</summary>
    public static bool Take(LimitRule rule, string key) => rule.Take(key);

    public void Dispose()
    {
        foreach (var rule in all)
            rule.Dispose();
    }
}

internal abstract class LimitRule : IDisposable
{
    public abstract bool Take(string key);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>The framework's fixed-window limiter, in this process's memory.</summary>
internal sealed class LocalRule(int permits, TimeSpan window) : LimitRule
{
    private readonly PartitionedRateLimiter<string> limiter =
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ =>
            new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, permits),
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    public override bool Take(string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            limiter.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>A fixed window counted in the database's <c>limit_windows</c>, one row per rule and partition.</summary>
internal sealed class SharedRule(SharedWindows windows, string name, int permits, TimeSpan window) : LimitRule
{
    public override bool Take(string key) => windows.Take(name, key, (long)window.TotalMilliseconds) <= Math.Max(1, permits);
}

/// <summary>
/// The counting of <see cref="SharedRule"/> in <see cref="LimitStore"/>. Windows follow the instances' own clocks;
/// rows of windows long over are dropped about once a minute.
/// </summary>
internal sealed class SharedWindows(NpgsqlDataSource source, LimitOptions options)
{
    private static readonly long PruneEvery = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    private readonly long longest = (long)new[]
    {
        options.LoginPerAccountWindow, options.LoginPerAddressWindow, options.RegisterPerAddressWindow,
        options.RecoveryPerAddressWindow, options.RecoveryWrongCodesWindow, options.SupportPerAccountWindow, TimeSpan.FromSeconds(1),
    }.Max().TotalMilliseconds;

    private long prunedAt;

    /// <summary>Counts one use and answers the uses of the running window, this one included.</summary>
    public long Take(string rule, string part, long window)
    {
        var now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        using var connection = source.OpenConnection();
        if (now - Volatile.Read(ref prunedAt) > PruneEvery)
        {
            Volatile.Write(ref prunedAt, now);
            LimitStore.Prune(connection, now - longest);
        }
        return LimitStore.Take(connection, rule, part, now, window);
    }
}
