using System.Data.Common;
using Dapper;

namespace Velmora.Server.Recovery;

/// <summary>The rows of <c>recovery_codes</c>: codes sent, confirmed by a client, then consumed by a reset.</summary>
internal static class RecoveryStore
{
    /// <summary>
    /// A new code asked by a client: it replaces the live code that same client asked for, never one asked from
    /// elsewhere (a stranger's request would otherwise void the owner's code).
    /// </summary>
    public static void Replace(DbConnection db, long userId, byte[] hash, long expires, byte[] by)
    {
        db.Execute("UPDATE recovery_codes SET used = 1 WHERE user_id = @id AND used = 0 AND requested_by = @by", new { id = userId, by });
        db.Execute("INSERT INTO recovery_codes (user_id, code_hash, expires_at, requested_by) VALUES (@id, @hash, @expires, @by)",
            new { id = userId, hash, expires, by });
    }

    /// <summary>Codes sent to the account whose life ends after <paramref name="expiresAfter"/>: all, and those this client asked for.</summary>
    public static (long All, long ByClient) Sent(DbConnection db, long userId, long expiresAfter, byte[] by)
    {
        var rows = db.Query<byte[]?>("SELECT requested_by FROM recovery_codes WHERE user_id = @id AND expires_at > @expiresAfter",
            new { id = userId, expiresAfter }).ToList();
        return (rows.Count, rows.Count(r => r is not null && r.AsSpan().SequenceEqual(by)));
    }

    /// <summary>True when the client asked for a code that is still live: it is someone's own reset, under way.</summary>
    public static async Task<bool> HasLiveCodeOfAsync(DbConnection db, byte[] by, long now, CancellationToken cancel) =>
        await db.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT count(*) FROM recovery_codes WHERE requested_by = @by AND used = 0 AND expires_at > @now",
            new { by, now }, cancellationToken: cancel)).ConfigureAwait(false) > 0;

    /// <summary>
    /// Marks the live code with that hash confirmed by the client; false when there is none. With an e-mail key,
    /// only that account's codes are tried.
    /// </summary>
    public static bool Confirm(DbConnection db, byte[] hash, byte[] by, long now, string? emailKey) =>
        db.Execute(
            """
            UPDATE recovery_codes SET used = 1, confirmed_at = @now, confirmed_by = @by
            WHERE code_hash = @hash AND used = 0 AND expires_at > @now
            """ + (emailKey is null ? "" : " AND user_id = (SELECT id FROM users WHERE email_key = @emailKey)"),
            new { hash, by, now, emailKey }) == 1;

    /// <summary>The latest confirmation of that client for the account, not consumed and made since then.</summary>
    public static long? FindConfirmed(DbConnection db, string emailKey, long since, byte[] by) =>
        db.QuerySingleOrDefault<long?>(FindConfirmedSql, new { key = emailKey, since, by });

    /// <summary>As <see cref="FindConfirmed"/>, outside any change.</summary>
    public static Task<long?> FindConfirmedAsync(DbConnection db, string emailKey, long since, byte[] by, CancellationToken cancel) =>
        db.QuerySingleOrDefaultAsync<long?>(new CommandDefinition(FindConfirmedSql, new { key = emailKey, since, by }, cancellationToken: cancel));

    private const string FindConfirmedSql =
        """
        SELECT r.id FROM recovery_codes r JOIN users u ON u.id = r.user_id
        WHERE u.email_key = @key AND r.confirmed_at >= @since AND r.consumed = 0 AND r.confirmed_by = @by
        ORDER BY r.confirmed_at DESC LIMIT 1
        """;

    /// <summary>Consumes a confirmation; the account's other live codes die with the reset.</summary>
    public static void Consume(DbConnection db, long confirmation)
    {
        db.Execute("UPDATE recovery_codes SET consumed = 1 WHERE id = @confirmation", new { confirmation });
        db.Execute(
            "UPDATE recovery_codes SET used = 1 WHERE used = 0 AND user_id = (SELECT user_id FROM recovery_codes WHERE id = @confirmation)",
            new { confirmation });
    }
}
