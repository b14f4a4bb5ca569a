using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Velmora.Protocol;
using Velmora.Server.Storage;
using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server.Accounts;

/// <summary>Registration, login, the user refresh and the check of a request's marker.</summary>
internal sealed class AccountService(Database database, Passwords passwords, GameCalendar calendar, ServiceOptions options)
{
    /// <summary>How long a checked session may answer read-only queries without a new look at the database.</summary>
    public const long RecentMilliseconds = 1000;

    private readonly ConcurrentDictionary<long, Recent> recent = new();

    // Bumped by every forget: per group of users, and for everyone at once.
    private readonly long[] generations = new long[256];
    private long everyone;

    public enum Registration { Created, PseudoTaken, PseudoRefused, EmailRefused, Busy }

    /// <summary>A login's outcome: the answer text, or a refusal (null), or the hashers were full.</summary>
    public readonly record struct Login(string? Answer, bool Busy = false);

    public async Task<Registration> RegisterAsync(string? pseudo, string? email, string? password)
    {
        if (!AccountRules.IsServicePseudo(pseudo))
            return Registration.PseudoRefused;
        if (!AccountRules.IsServiceEmail(email))
            return Registration.EmailRefused;
        // A bad password has no answer of its own; the pseudo refusal at least keeps the account uncreated.
        if (!AccountRules.IsServicePassword(password))
            return Registration.PseudoTaken;

        // Hash outside the writer: it is the slow part and needs no lock.
        var hash = await passwords.HashAsync(password!).ConfigureAwait(false);
        if (hash is null)
            return Registration.Busy;
        var pseudoKey = AccountKeys.Of(pseudo!);
        var skeleton = AccountKeys.Skeleton(pseudo!);
        var emailKey = AccountKeys.Of(email!);
        return await database.WriteAsync(db =>
        {
            if (AccountStore.IsPseudoTaken(db, pseudoKey, skeleton))
                return Registration.PseudoTaken;
            if (AccountStore.IsEmailTaken(db, emailKey))
                return Registration.EmailRefused;
            AccountStore.Add(db, pseudo!, pseudoKey, skeleton, email!, emailKey, hash, calendar.NowMilliseconds);
            return Registration.Created;
        }).ConfigureAwait(false);
    }

    /// <summary>How long a client that logged in to an account stays known to it.</summary>
    public static readonly TimeSpan KnownClientLife = TimeSpan.FromDays(30);

    /// <summary>
    /// True when the client (an address key, as the limits count it), or the device whose key it sends, logged in
    /// to the account the login key names within <see cref="KnownClientLife"/>.
    /// </summary>
    public Task<bool> IsKnownClientAsync(string key, string clientKey, string? device = null, CancellationToken cancel = default)
    {
        var since = calendar.NowMilliseconds - (long)KnownClientLife.TotalMilliseconds;
        var client = HashClient(clientKey);
        var deviceHash = device is null ? null : HashDevice(device);
        return database.ReadAsync((db, cancel) => AccountStore.IsKnownClientAsync(db, key, client, deviceHash, since, cancel), cancel);
    }

    /// <summary>A device key as stored: hashed, kept apart from addresses by its prefix.</summary>
    public static byte[] HashDevice(string device) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("device:" + device));

    /// <summary>A device key the service takes: 22 to 128 letters, digits, '-' or '_' (128 random bits and up).</summary>
    public static string? DeviceKey(string? text) =>
        text is { Length: >= 22 and <= 128 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? text : null;

    /// <summary>A client's address key as stored: hashed, so that the table keeps no address.</summary>
    public static byte[] HashClient(string clientKey) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("client:" + clientKey));

    /// <summary>
    /// Logs in by pseudo or e-mail from a client (its address key). A known client's check of the password goes
    /// before strangers' in the hashers' queue.
    /// </summary>
    public async Task<Login> LoginAsync(string account, string password, string clientKey = "unknown", bool known = false,
        string? device = null, CancellationToken cancel = default)
    {
        var key = AccountKeys.Of(account);
        var user = await database.ReadAsync((db, cancel) => AccountStore.FindByLoginAsync(db, key, cancel), cancel).ConfigureAwait(false);
        if (user is null)
            return new Login(null, Busy: !await passwords.VerifyDecoyAsync(password).ConfigureAwait(false));
        if (await passwords.VerifyAsync(user.PasswordHash, password, urgent: known).ConfigureAwait(false) is not var (valid, rehash))
            return new Login(null, Busy: true);
        if (!valid)
            return new Login(null);
        // Renewing an old hash can wait for a quieter login.
        var newHash = rehash ? await passwords.HashAsync(password).ConfigureAwait(false) : null;

        // A banned account gets its answer with the flag, and no session at all.
        var marker = user.Banned ? null : Sessions.NewMarker();
        var markerHash = marker is null ? null : Sessions.Hash(marker);
        var today = calendar.Today();
        var fresh = await database.WriteAsync(db =>
        {
            // Only if the password checked is still the account's: a reset that landed during the check wins.
            var now = calendar.NowMilliseconds;
            var expires = now + (long)options.SessionLifetime.TotalMilliseconds;
            if (!AccountStore.StartSession(db, user.Id, user.PasswordHash, markerHash, expires, newHash))
                return null;
            var forgotten = now - (long)KnownClientLife.TotalMilliseconds;
            AccountStore.SawClient(db, user.Id, HashClient(clientKey), now, forgotten);
            if (device is not null)
                AccountStore.SawClient(db, user.Id, HashDevice(device), now, forgotten);
            return AccountStore.Load(db, user.Id);
        }).ConfigureAwait(false);
        await ForgetRecentAsync(user.Id).ConfigureAwait(false);
        return new Login(fresh is null ? null : Answer(fresh, today, marker ?? "0").Write());
    }

    /// <summary>The user-refresh answer for a user whose marker was checked.</summary>
    public string Refresh(UserRow user) => Answer(user, calendar.Today(), "").WriteRefresh();

    /// <summary>
    /// As <see cref="AuthenticateAsync"/>, for read-only queries that may answer from a session checked in the last
    /// second (the rankings poll every few seconds from every player). Never for a change.
    /// </summary>
    public ValueTask<UserRow?> AuthenticateRecentAsync(Caller caller, CancellationToken cancel = default)
    {
        var userId = caller.UserId;
        var ticks = options.Clock.GetTimestamp();
        var now = calendar.NowMilliseconds;
        // Taken before the read: a change forgotten while the read runs leaves the entry stale, and the entry
        // then carries an older generation than the one its next use sees.
        var generation = Generation(userId);
        if (recent.TryGetValue(userId, out var hit) && hit.Generation == generation
            && options.Clock.GetElapsedTime(hit.At, ticks).TotalMilliseconds < RecentMilliseconds && caller.Holds(hit.User, now))
            return ValueTask.FromResult<UserRow?>(hit.User);
        return new ValueTask<UserRow?>(ReadRecentAsync(caller, now, ticks, generation, cancel));
    }

    private async Task<UserRow?> ReadRecentAsync(Caller caller, long now, long ticks, long generation, CancellationToken cancel)
    {
        var user = await database.ReadAsync((db, cancel) => caller.CheckAsync(db, now, cancel), cancel).ConfigureAwait(false);
        AfterRecentRead?.Invoke();
        if (user is not null)
            recent[caller.UserId] = new Recent(user, ticks, generation);
        return user;
    }

    /// <summary>Runs between the read and the caching of a session; tests use it to land a change there.</summary>
    internal Action? AfterRecentRead { get; set; }

    private sealed record Recent(UserRow User, long At, long Generation);

    private long Generation(long userId) =>
        Volatile.Read(ref everyone) + Volatile.Read(ref generations[(int)(userId & (generations.Length - 1))]);

    /// <summary>
    /// Drops remembered sessions after a change they would hide (a login, a flag, a reset, a ban), on every
    /// instance of the service: the one way to end a session that read-only polls may still remember.
    /// </summary>
    public Task ForgetRecentAsync(long? userId = null)
    {
        ForgetHere(userId);
        return database.AnnounceSessionChangeAsync(userId);
    }

    /// <summary>As <see cref="ForgetRecentAsync"/>, in this instance only: another instance announced the change.</summary>
    public void ForgetHere(long? userId)
    {
        if (userId is { } id)
        {
            Interlocked.Increment(ref generations[(int)(id & (generations.Length - 1))]);
            recent.TryRemove(id, out _);
        }
        else
        {
            Interlocked.Increment(ref everyone);
            recent.Clear();
        }
    }

    /// <summary>The caller's row, when the caller holds the session (read before a handler that only reads).</summary>
    public Task<UserRow?> AuthenticateAsync(Caller caller, CancellationToken cancel = default)
    {
        var now = calendar.NowMilliseconds;
        return database.ReadAsync((db, cancel) => caller.CheckAsync(db, now, cancel), cancel);
    }

    /// <summary>The player closed the winner message: the flag goes back to "0".</summary>
    public async Task<bool> AcknowledgeWinnerAsync(Caller caller)
    {
        var done = await database.WriteAsync(db =>
            caller.Check(db, calendar.NowMilliseconds) is { } user && AccountStore.ClearWinner(db, user.Id)).ConfigureAwait(false);
        await ForgetRecentAsync(caller.UserId).ConfigureAwait(false);
        return done;
    }

    public long GamesLeft(UserRow user) => GamesLeft(user, calendar.Today());

    public long GamesLeft(UserRow user, string today) =>
        Math.Max(0, options.GamesPerDay - (user.GamesDay == today ? user.GamesUsed : 0));

    private LoginAnswer Answer(UserRow user, string today, string marker)
    {
        // The card tells the client where to come back: with lives, the game goes on; without, to the offer.
        var unfinished = user.Unfinished || user.AtContinueOffer ? user.LastCard : -1;
        return new LoginAnswer(
            Pseudo: user.Pseudo,
            Banned: user.Banned ? "1" : "0",
            UserId: Text(user.Id),
            Field3: "",
            Cards: Text(user.Cards),
            Money: Money.FormatWireCents(user.MoneyCents),
            UnfinishedCard: Text(unfinished),
            Field7: "",
            Lives: Text(user.Lives),
            Score: Text(user.Score),
            GameOvers: Text(user.GameOvers),
            Winner: user.Winner ? "1" : "0",
            GamesLeft: Text(GamesLeft(user, today)),
            Marker: marker);
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
