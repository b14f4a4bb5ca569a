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
    public static Task<List<AccountLine>> SearchAsync(DbConnection db, string prefix, int rows, CancellationToken cancel)
    {
        var pattern = Escape(AccountKeys.Of(prefix)) + "%";
        return ListAsync<AccountLine>(db,
            """
            SELECT id, pseudo, email, cards, money_cents, banned FROM users
            WHERE pseudo_key LIKE @pattern ESCAPE '\' OR email_key LIKE @pattern ESCAPE '\'
            ORDER BY pseudo_key LIMIT @rows
            """,
            new { pattern, rows }, cancel);
    }

    public static Task<List<LedgerLine>> LedgerAsync(DbConnection db, long userId, int rows, CancellationToken cancel) =>
        ListAsync<LedgerLine>(db,
            "SELECT id, delta, reason, at FROM card_ledger WHERE user_id = @userId ORDER BY at DESC, id DESC LIMIT @rows",
            new { userId, rows }, cancel);

    public static Task<PayoutView?> PayoutAsync(DbConnection db, long id, CancellationToken cancel) =>
        db.QuerySingleOrDefaultAsync<PayoutView?>(new CommandDefinition(
            $"SELECT {PayoutColumns} FROM payouts p JOIN users u ON u.id = p.user_id WHERE p.id = @id", new { id }, cancellationToken: cancel));

    public static Task<List<PayoutView>> PayoutsOfAsync(DbConnection db, long userId, CancellationToken cancel) =>
        ListAsync<PayoutView>(db,
            $"SELECT {PayoutColumns} FROM payouts p JOIN users u ON u.id = p.user_id WHERE p.user_id = @userId ORDER BY p.id DESC",
            new { userId }, cancel);

    /// <summary>
    /// Paid payouts, the latest first: of the pseudos starting with <paramref name="pseudo"/> (any case) when
    /// given, paid from <paramref name="from"/> and before <paramref name="until"/> (Unix ms) when given. Those
    /// paid before the paid time was kept count at their creation.
    /// </summary>
    public static Task<List<PayoutView>> PaidAsync(DbConnection db, string? pseudo, long? from, long? until, int rows, CancellationToken cancel)
    {
        var pattern = string.IsNullOrEmpty(pseudo) ? null : Escape(AccountKeys.Of(pseudo)) + "%";
        return ListAsync<PayoutView>(db,
            $"""
            SELECT {PayoutColumns} FROM payouts p JOIN users u ON u.id = p.user_id
            WHERE p.status = 'paid'
              AND (@pattern IS NULL OR u.pseudo_key LIKE @pattern ESCAPE '\')
              AND (@from IS NULL OR coalesce(p.paid_at, p.created_at) >= @from)
              AND (@until IS NULL OR coalesce(p.paid_at, p.created_at) < @until)
            ORDER BY coalesce(p.paid_at, p.created_at) DESC, p.id DESC LIMIT @rows
            """,
            new { pattern, from, until, rows }, cancel);
    }

    /// <summary>Pending payouts per method: count, cards and cents.</summary>
    public static Task<List<(long Method, long Count, long Cards, long Cents)>> PendingByMethodAsync(DbConnection db, CancellationToken cancel) =>
        ListAsync<(long, long, long, long)>(db,
            "SELECT method, count(*), CAST(coalesce(sum(cards), 0) AS BIGINT), CAST(coalesce(sum(cents), 0) AS BIGINT) FROM payouts WHERE status = 'pending' GROUP BY method ORDER BY method",
            null, cancel);

    /// <summary>Games used today of the game day <paramref name="today"/>, by every account.</summary>
    public static Task<long> GamesTodayAsync(DbConnection db, string today, CancellationToken cancel) =>
        db.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT CAST(coalesce(sum(games_used), 0) AS BIGINT) FROM users WHERE games_day = @today", new { today }, cancellationToken: cancel));

    private static async Task<List<T>> ListAsync<T>(DbConnection db, string sql, object? args, CancellationToken cancel) =>
        (await db.QueryAsync<T>(new CommandDefinition(sql, args, cancellationToken: cancel)).ConfigureAwait(false)).AsList();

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
