using System.Data.Common;

namespace Velmora.Server.Storage;

/// <summary>Every movement of cards, written in the same transaction as the balance it moves.</summary>
internal static class Ledger
{
    public static void Record(DbConnection db, long userId, long delta, string reason, long now) =>
        db.Run(
            "INSERT INTO card_ledger (user_id, delta, reason, at) VALUES (@user, @delta, @reason, @now)",
            ("@user", userId), ("@delta", delta), ("@reason", reason), ("@now", now));
}
