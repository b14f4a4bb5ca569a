using System.Data.Common;

namespace Velmora.Server.Accounts;

/// <summary>
/// Who a request acts for: the user its form names and the marker it bears. The one place that says how a caller is
/// checked: the user's row must exist, not be banned, and hold this marker's session, unexpired.
/// </summary>
internal sealed class Caller
{
    private readonly byte[] markerHash;

    public Caller(int userId, string marker)
        : this(userId, marker, Sessions.Hash(marker ?? throw new ArgumentNullException(nameof(marker))))
    {
    }

    private Caller(int userId, string marker, byte[] markerHash)
    {
        UserId = userId;
        Marker = marker;
        this.markerHash = markerHash;
    }

    public int UserId { get; }

    /// <summary>The marker as sent: the connection check answers it to the one who holds it.</summary>
    public string Marker { get; }

    /// <summary>
    /// The row checked before the handler ran, on routes that read; null on routes that change, which check inside
    /// their own transaction (<see cref="Check"/>).
    /// </summary>
    public UserRow? Checked { get; private init; }

    /// <summary>This caller, with the row its check found.</summary>
    public Caller With(UserRow user) => new(UserId, Marker, markerHash) { Checked = user };

    /// <summary>The checked row of a reading route.</summary>
    public UserRow User => Checked ?? throw new InvalidOperationException("This route checks its caller inside its change.");

    /// <summary>
    /// Inside a change: the caller's row when this caller holds the session, locked for the change, so that it may
    /// write what it read.
    /// </summary>
    public UserRow? Check(DbConnection db, long now) =>
        AccountStore.Load(db, UserId, forUpdate: true) is { } user && Holds(user, now) ? user : null;

    /// <summary>Outside any change: the caller's row when this caller holds the session.</summary>
    public async Task<UserRow?> CheckAsync(DbConnection db, long now, CancellationToken cancel) =>
        await AccountStore.LoadAsync(db, UserId, cancel).ConfigureAwait(false) is { } user && Holds(user, now) ? user : null;

    /// <summary>Whether a row read earlier shows this caller's session live at <paramref name="now"/>.</summary>
    public bool Holds(UserRow user, long now) =>
        user.Id == UserId && !user.Banned && now < user.SessionExpiresAt && Sessions.Matches(user.SessionHash, markerHash);

    /// <summary>Minimal APIs bind the parameter empty; the caller filter puts the checked caller in its place.</summary>
    public static ValueTask<Caller?> BindAsync(HttpContext context) => ValueTask.FromResult<Caller?>(null);
}
