using System.Data.Common;

using Velmora.Server.Storage;

namespace Velmora.Server.Economy;

/// <summary>Every movement of cards, written in the same transaction as the balance it moves.</summary>
internal static class LedgerStore
{
    public static void Record(DbConnection db, long userId, long delta, string reason, long now) =>
        db.Run(
            "INSERT INTO card_ledger (user_id, delta, reason, at) VALUES (@user, @delta, @reason, @now)",
            ("@user", userId), ("@delta", delta), ("@reason", reason), ("@now", now));

    /// <summary>
    /// A movement added to the player's row of its bucket (the ranking period, for cards won by play): one row
    /// per player and period instead of one per point, the sum as exact. The player's row is locked by the
    /// change, so no other change adds to the same row meanwhile.
    /// </summary>
    public static void Add(DbConnection db, long userId, long delta, string reason, long bucket, long now) =>
        db.RunLater(
            """
            INSERT INTO card_ledger (user_id, delta, reason, at, bucket) VALUES (@user, @delta, @reason, @now, @bucket)
            ON CONFLICT (user_id, reason, bucket) WHERE bucket IS NOT NULL
            DO UPDATE SET delta = card_ledger.delta + excluded.delta, at = excluded.at
            """,
            ("@user", userId), ("@delta", delta), ("@reason", reason), ("@now", now), ("@bucket", bucket));
}
