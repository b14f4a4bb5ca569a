using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;

namespace Velmora.Server.Http;

/// <summary>
/// The framework's fixed-window limiters, one per rule, partitioned by account or client address. They are
/// called by the endpoints, because the partition (the account) is inside the form and several requests with
/// different rules share one path.
/// </summary>
internal sealed class Limits : IDisposable
{
    private readonly PartitionedRateLimiter<string>[] all;

    public Limits(LimitOptions options)
    {
        LoginPerAccount = Create(options.LoginPerAccount, options.LoginPerAccountWindow);
        LoginPerAccountOverall = Create(options.LoginPerAccountOverall, options.LoginPerAccountWindow);
        LoginOverall = Create(options.LoginOverallPerSecond, TimeSpan.FromSeconds(1));
        LoginPerAddress = Create(options.LoginPerAddress, options.LoginPerAddressWindow);
        RegisterPerAddress = Create(options.RegisterPerAddress, options.RegisterPerAddressWindow);
        RecoveryPerAddress = Create(options.RecoveryPerAddress, options.RecoveryPerAddressWindow);
        RecoveryWrongCodes = Create(options.RecoveryWrongCodesOverall, options.RecoveryWrongCodesWindow);
        RecoveryWrongCodesPerAddress = Create(options.RecoveryWrongCodesPerAddress, options.RecoveryWrongCodesWindow);
        SupportPerAccount = Create(options.SupportPerAccount, options.SupportPerAccountWindow);
        all = [LoginPerAccount, LoginPerAccountOverall, LoginOverall, LoginPerAddress, RegisterPerAddress, RecoveryPerAddress,
            RecoveryWrongCodes, RecoveryWrongCodesPerAddress, SupportPerAccount];
    }

    /// <summary>Partitioned by the account name as typed and the address: see <see cref="TakeLogin"/>.</summary>
    public PartitionedRateLimiter<string> LoginPerAccount { get; }
    public PartitionedRateLimiter<string> LoginPerAccountOverall { get; }
    public PartitionedRateLimiter<string> LoginOverall { get; }
    public PartitionedRateLimiter<string> LoginPerAddress { get; }
    public PartitionedRateLimiter<string> RegisterPerAddress { get; }
    public PartitionedRateLimiter<string> RecoveryPerAddress { get; }

    /// <summary>One partition for everybody: recovery codes tried from all addresses together.</summary>
    public PartitionedRateLimiter<string> RecoveryWrongCodes { get; }
    public PartitionedRateLimiter<string> RecoveryWrongCodesPerAddress { get; }
    public PartitionedRateLimiter<string> SupportPerAccount { get; }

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
    public static bool Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string> Create(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ =>
            new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, permits),
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    public void Dispose()
    {
        foreach (var limiter in all)
            limiter.Dispose();
    }
}
