using System.Data.Common;
using Dapper;
using Velmora.Server.Storage;

namespace Velmora.Server.Economy;

/// <summary>
/// Balances moved by purchases and withdrawals, and the payouts the operator makes. Balances are written as
/// relative updates on the row the change locked; the ledger's rows are <see cref="LedgerStore"/>'s.
/// </summary>
internal static class EconomyStore
{
    public sealed record PendingPayout(long Id, long CreatedAt, string Pseudo, long Method, string Account, long Cards, long Cents);

    public sealed record Payout(long Id, long UserId, string Status, long Cards, long Cents);

    public static void BuyLife(DbConnection db, long userId, long price) =>
        db.Execute("UPDATE users SET cards = cards - @price, lives = lives + 1 WHERE id = @id", new { price, id = userId });

    /// <summary>A withdrawal's cards taken and its money credited.</summary>
    public static void Withdraw(DbConnection db, long userId, long cards, long cents) =>
        db.Execute("UPDATE users SET cards = cards - @cards, money_cents = money_cents + @cents WHERE id = @id",
            new { cards, cents, id = userId });

    /// <summary>The payout the operator is to make for a withdrawal.</summary>
    public static void AddPayout(DbConnection db, long userId, int method, string account, long cards, long cents, long now) =>
        db.Execute(
            "INSERT INTO payouts (user_id, method, account, cards, cents, created_at) VALUES (@id, @method, @account, @cards, @cents, @now)",
            new { id = userId, method, account, cards, cents, now });

    /// <summary>The pending payouts, oldest first, with their player's pseudo.</summary>
    public static async Task<List<PendingPayout>> PendingAsync(DbConnection db, CancellationToken cancel) =>
        (await db.QueryAsync<PendingPayout>(new CommandDefinition(
            """
            SELECT p.id, p.created_at, u.pseudo, p.method, p.account, p.cards, p.cents
            FROM payouts p JOIN users u ON u.id = p.user_id WHERE p.status = 'pending' ORDER BY p.id
            """, cancellationToken: cancel)).ConfigureAwait(false)).AsList();

    /// <summary>How many payouts are pending and what they are owed, in cents.</summary>
    public static Task<(long Count, long Cents)> PendingTotalAsync(DbConnection db, CancellationToken cancel) =>
        db.QuerySingleAsync<(long, long)>(new CommandDefinition(
            "SELECT COUNT(*), COALESCE(SUM(cents), 0) FROM payouts WHERE status = 'pending'", cancellationToken: cancel));

    /// <summary>A payout a change reads then writes: locked for it where the provider locks rows.</summary>
    public static Payout? FindPayout(DbConnection db, long id) =>
        db.QuerySingleOrDefault<Payout>(
            "SELECT id, user_id, status, cards, cents FROM payouts WHERE id = @id" + Statements.ForUpdate(db), new { id });

    public static void MarkPaid(DbConnection db, long id, long now) =>
        db.Execute("UPDATE payouts SET status = 'paid', paid_at = @now WHERE id = @id AND status = 'pending'", new { id, now });

    /// <summary>The payout cancelled, its cards given back and its money taken off (never below zero).</summary>
    public static void Cancel(DbConnection db, Payout payout)
    {
        db.Execute("UPDATE payouts SET status = 'cancelled' WHERE id = @id", new { id = payout.Id });
        db.Execute(
            "UPDATE users SET cards = cards + @Cards, money_cents = CASE WHEN money_cents > @Cents THEN money_cents - @Cents ELSE 0 END WHERE id = @UserId",
            payout);
    }
}
