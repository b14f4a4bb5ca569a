using System.Data.Common;
using Dapper;

namespace Velmora.Server.Rankings;

/// <summary>The rankings' reads: the all-time pages, the running period's top, and the podiums of closed periods.</summary>
internal static class RankingStore
{
    // The pages' orders; each has its own partial index (the rankings migration), so a page reads eight index entries.
    internal const string BestScoresSql =
        "SELECT pseudo, best_score FROM users WHERE banned = 0 AND best_score > 0 ORDER BY best_score DESC, id LIMIT @rows";
    internal const string BestEarningsSql =
        "SELECT pseudo, money_cents FROM users WHERE banned = 0 AND money_cents > 0 ORDER BY money_cents DESC, id LIMIT @rows";
    internal const string BestCardsSql =
        "SELECT pseudo, cards FROM users WHERE banned = 0 AND cards > 0 ORDER BY cards DESC, id LIMIT @rows";

    internal const string CurrentTopSql =
        """
        SELECT u.pseudo, s.score FROM period_scores s JOIN users u ON u.id = s.user_id
        WHERE s.period = @period AND u.banned = 0
        ORDER BY s.score DESC, s.reached_at, s.user_id LIMIT @top
        """;

    internal const string LastPodiumSql =
        """
        SELECT u.pseudo, w.score FROM period_winners w JOIN users u ON u.id = w.user_id
        WHERE w.period = @previous ORDER BY w.place
        """;

    private const string LatestPodiumSql =
        """
        SELECT u.pseudo, w.score FROM period_winners w JOIN users u ON u.id = w.user_id
        WHERE w.period = (SELECT max(period) FROM period_winners) ORDER BY w.place
        """;

    public static Task<List<(string Pseudo, long Value)>> BestScoresAsync(DbConnection db, int rows, CancellationToken cancel) =>
        RowsAsync(db, BestScoresSql, new { rows }, cancel);

    /// <summary>The best earnings, in cents.</summary>
    public static Task<List<(string Pseudo, long Value)>> BestEarningsAsync(DbConnection db, int rows, CancellationToken cancel) =>
        RowsAsync(db, BestEarningsSql, new { rows }, cancel);

    public static Task<List<(string Pseudo, long Value)>> BestCardsAsync(DbConnection db, int rows, CancellationToken cancel) =>
        RowsAsync(db, BestCardsSql, new { rows }, cancel);

    /// <summary>The period's best scores so far, players not banned.</summary>
    public static Task<List<(string Pseudo, long Value)>> CurrentTopAsync(DbConnection db, long period, int top, CancellationToken cancel) =>
        RowsAsync(db, CurrentTopSql, new { period, top }, cancel);

    /// <summary>The winners of a closed period, by place, with their scores.</summary>
    public static Task<List<(string Pseudo, long Value)>> PodiumAsync(DbConnection db, long period, CancellationToken cancel) =>
        RowsAsync(db, LastPodiumSql, new { previous = period }, cancel);

    /// <summary>The podium of the latest period that had winners.</summary>
    public static Task<List<(string Pseudo, long Value)>> LatestPodiumAsync(DbConnection db, CancellationToken cancel) =>
        RowsAsync(db, LatestPodiumSql, null, cancel);

    private static async Task<List<(string Pseudo, long Value)>> RowsAsync(DbConnection db, string sql, object? args, CancellationToken cancel) =>
        (await db.QueryAsync<(string Pseudo, long Value)>(new CommandDefinition(sql, args, cancellationToken: cancel)).ConfigureAwait(false)).AsList();
}
