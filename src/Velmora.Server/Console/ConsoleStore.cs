using System.Data.Common;
using Dapper;
using Velmora.Server.Accounts;

namespace Velmora.Server.OperatorConsole;

/// <summary>What the console reads: accounts, their ledger and payouts, the payouts' history, the day's figures.</summary>
internal static class ConsoleStore
{
    public sealed record AccountLine(long Id, string Pseudo, string Email, long Cards, long MoneyCents, long Banned);

    public sealed record LedgerLine(long Id, long Delta, string Reason, long At);

    public sealed record PayoutView(
        long Id, long UserId, string Pseudo, string Email, long Method, string Account, long Cards, long Cents, string Status,
        long CreatedAt, long? PaidAt);

    private const string PayoutColumns =
        "p.id, p.user_id, u.pseudo, u.email, p.method, p.account, p.cards, p.cents, p.status, p.created_at, p.paid_at";

    /// <summary>
    /// Accounts whose pseudo or e-mail starts with <paramref name="prefix"/>, whatever its case: the stored keys
    /// are case-folded, and the prefix is folded the same way. LIKE's wildcards in it are taken literally.
    /// </summary>
    public static List<AccountLine> Search(DbConnection db, string prefix, int rows)
    {
        var pattern = Escape(AccountKeys.Of(prefix)) + "%";
        return db.Query<AccountLine>(
            """
            SELECT id, pseudo, email, cards, money_cents, banned FROM users
            WHERE pseudo_key LIKE @pattern ESCAPE '\' OR email_key LIKE @pattern ESCAPE '\'
            ORDER BY pseudo_key LIMIT @rows
            """,
            new { pattern, rows }).ToList();
    }

    public static List<LedgerLine> Ledger(DbConnection db, long userId, int rows) =>
        db.Query<LedgerLine>(
            "SELECT id, delta, reason, at FROM card_ledger WHERE user_id = @userId ORDER BY at DESC, id DESC LIMIT @rows",
            new { userId, rows }).ToList();

    public static PayoutView? Payout(DbConnection db, long id) =>
        db.QuerySingleOrDefault<PayoutView>(
            $"SELECT {PayoutColumns} FROM payouts p JOIN users u ON u.id = p.user_id WHERE p.id = @id", new { id });

    public static List<PayoutView> PayoutsOf(DbConnection db, long userId) =>
        db.Query<PayoutView>(
            $"SELECT {PayoutColumns} FROM payouts p JOIN users u ON u.id = p.user_id WHERE p.user_id = @userId ORDER BY p.id DESC",
            new { userId }).ToList();

    /// <summary>
    /// Paid payouts, the latest first: of the pseudos starting with <paramref name="pseudo"/> (any case) when
    /// given, paid from <paramref name="from"/> and before <paramref name="until"/> (Unix ms) when given. Those
    /// paid before the paid time was kept count at their creation.
    /// </summary>
    public static List<PayoutView> Paid(DbConnection db, string? pseudo, long? from, long? until, int rows)
    {
        var pattern = string.IsNullOrEmpty(pseudo) ? null : Escape(AccountKeys.Of(pseudo)) + "%";
        return db.Query<PayoutView>(
            $"""
            SELECT {PayoutColumns} FROM payouts p JOIN users u ON u.id = p.user_id
            WHERE p.status = 'paid'
              AND (@pattern IS NULL OR u.pseudo_key LIKE @pattern ESCAPE '\')
              AND (@from IS NULL OR coalesce(p.paid_at, p.created_at) >= @from)
              AND (@until IS NULL OR coalesce(p.paid_at, p.created_at) < @until)
            ORDER BY coalesce(p.paid_at, p.created_at) DESC, p.id DESC LIMIT @rows
            """,
            new { pattern, from, until, rows }).ToList();
    }

    /// <summary>Pending payouts per method: count, cards and cents.</summary>
    public static List<(long Method, long Count, long Cards, long Cents)> PendingByMethod(DbConnection db) =>
        db.Query<(long, long, long, long)>(
            "SELECT method, count(*), CAST(coalesce(sum(cards), 0) AS BIGINT), CAST(coalesce(sum(cents), 0) AS BIGINT) FROM payouts WHERE status = 'pending' GROUP BY method ORDER BY method")
            .ToList();

    /// <summary>Games used today of the game day <paramref name="today"/>, by every account.</summary>
    public static long GamesToday(DbConnection db, string today) =>
        db.ExecuteScalar<long>("SELECT CAST(coalesce(sum(games_used), 0) AS BIGINT) FROM users WHERE games_day = @today", new { today });

    /// <summary>
    /// Bans (ending the session: the marker is forgotten, so no instance accepts it again) or unbans an account.
    /// </summary>
    public static void SetBanned(DbConnection db, long userId, bool banned) =>
        db.Execute(
            banned ? "UPDATE users SET banned = 1, session_hash = NULL WHERE id = @userId" : "UPDATE users SET banned = 0 WHERE id = @userId",
            new { userId });

    private static string Escape(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);
}
