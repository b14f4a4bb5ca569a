using System.Data.Common;
using Dapper;

namespace Velmora.Server.Recovery;

/// <summary>The rows of <c>recovery_codes</c>: codes sent, confirmed by a client, then consumed by a reset.</summary>
internal static class RecoveryStore
{
    /// <summary>One live code per account: a new one replaces the old.</summary>
    public static void Replace(DbConnection db, long userId, byte[] hash, long expires)
    {
        db.Execute("UPDATE recovery_codes SET used = 1 WHERE user_id = @id AND used = 0", new { id = userId });
        db.Execute("INSERT INTO recovery_codes (user_id, code_hash, expires_at) VALUES (@id, @hash, @expires)",
            new { id = userId, hash, expires });
    }

    /// <summary>Marks the live code with that hash confirmed by the client; false when there is none.</summary>
    public static bool Confirm(DbConnection db, byte[] hash, byte[] by, long now) =>
        db.Execute(
            """
            UPDATE recovery_codes SET used = 1, confirmed_at = @now, confirmed_by = @by
            WHERE code_hash = @hash AND used = 0 AND expires_at > @now
            """,
            new { hash, by, now }) == 1;

    /// <summary>The latest confirmation of that client for the account, not consumed and made since then.</summary>
    public static long? FindConfirmed(DbConnection db, string emailKey, long since, byte[] by) =>
        db.QuerySingleOrDefault<long?>(
            """
            SELECT r.id FROM recovery_codes r JOIN users u ON u.id = r.user_id
            WHERE u.email_key = @key AND r.confirmed_at >= @since AND r.consumed = 0 AND r.confirmed_by = @by
            ORDER BY r.confirmed_at DESC LIMIT 1
            """,
            new { key = emailKey, since, by });

    public static void Consume(DbConnection db, long confirmation) =>
        db.Execute("UPDATE recovery_codes SET consumed = 1 WHERE id = @confirmation", new { confirmation });
}
