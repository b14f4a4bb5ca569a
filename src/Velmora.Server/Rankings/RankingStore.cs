using System.Data.Common;
using Dapper;
using Velmora.Server.Storage;

namespace Velmora.Server.Rankings;

/// <summary>The rankings' reads: the all-time pages, the running period's top, and the podiums of closed periods.</summary>
internal static class RankingStore
{
    // The pages' orders; each has its own partial index (the rankings migrations), so a page reads eight index entries.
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

    // On PostgreSQL the orders of scores and cards are read from user_ranks (the rows the service brings up to
    // date, SyncAsync), the pseudo and the ban from the player's row as it is now.
    internal const string RankedScoresSql =
        """
        SELECT u.pseudo, r.best_score FROM user_ranks r JOIN users u ON u.id = r.user_id
        WHERE r.best_score > 0 AND u.banned = 0 ORDER BY r.best_score DESC, r.user_id LIMIT @rows
        """;
    internal const string RankedCardsSql =
        """
        SELECT u.pseudo, r.cards FROM user_ranks r JOIN users u ON u.id = r.user_id
        WHERE r.cards > 0 AND u.banned = 0 ORDER BY r.cards DESC, r.user_id LIMIT @rows
        """;

    // Taken exclusively by a batch, shared by a player's change that sets its rank itself (the rankings migration).
    private const int RankLockClass = 22098;

    private const string RankedIdsSql =
        """
        INSERT INTO user_ranks (user_id, best_score, cards)
        SELECT id, best_score, cards FROM users WHERE id = ANY(@ids)
        ON CONFLICT (user_id) DO UPDATE SET best_score = excluded.best_score, cards = excluded.cards
        WHERE user_ranks.best_score <> excluded.best_score OR user_ranks.cards <> excluded.cards
        """;

    private const string RankedAllSql =
        """
        INSERT INTO user_ranks (user_id, best_score, cards)
        SELECT u.id, u.best_score, u.cards FROM users u LEFT JOIN user_ranks r ON r.user_id = u.id
        WHERE (r.user_id IS NULL AND (u.best_score > 0 OR u.cards > 0)) OR r.best_score <> u.best_score OR r.cards <> u.cards
        ON CONFLICT (user_id) DO UPDATE SET best_score = excluded.best_score, cards = excluded.cards
        """;

    // The running period's top on PostgreSQL: the copy of its scores kept in rank order (SyncAsync).
    internal const string RankedTopSql =
        """
        SELECT u.pseudo, s.score FROM period_ranks s JOIN users u ON u.id = s.user_id
        WHERE s.period = @period AND u.banned = 0
        ORDER BY s.score DESC, s.reached_at, s.user_id LIMIT @top
        """;

    private const string PeriodIdsSql =
        """
        INSERT INTO period_ranks (period, user_id, score, reached_at)
        SELECT period, user_id, score, reached_at FROM period_scores WHERE period = ANY(@periods) AND user_id = ANY(@ids)
        ON CONFLICT (period, user_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
        WHERE period_ranks.score <> excluded.score OR period_ranks.reached_at <> excluded.reached_at
        """;

    private const string PeriodAllSql =
        """
        INSERT INTO period_ranks (period, user_id, score, reached_at)
        SELECT s.period, s.user_id, s.score, s.reached_at FROM period_scores s
        LEFT JOIN period_ranks r ON r.period = s.period AND r.user_id = s.user_id
        WHERE s.period = ANY(@periods) AND (r.user_id IS NULL OR r.score <> s.score OR r.reached_at <> s.reached_at)
        ON CONFLICT (period, user_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
        """;

    // Only the running period's top is read from the copy: older periods' rows are dropped with each full pass.
    private const string PeriodPruneSql = "DELETE FROM period_ranks WHERE period < @oldest";

    /// <summary>
    /// Brings the ranks of these players (all of them when null) up to date from their rows, and their scores of
    /// the periods around <paramref name="current"/> (a point counts in the period its change ran in, or the next
    /// one after that period's close), in one transaction on PostgreSQL. The rows are read after the lock is held:
    /// what committed before is seen, and no change that sets its own rank is between the read and the write.
    /// </summary>
    public static async Task SyncAsync(DbConnection db, long[]? ids, long current, CancellationToken cancel)
    {
        var postgres = (Npgsql.NpgsqlConnection)db;
        long[] periods = [current - 1, current, current + 1];
        await using var transaction = await postgres.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // A batch that waits holds back the players' changes that set their own rank (they queue behind it), and a
        // group of those waiting in turn on a player's row would close a circle: past a moment it gives up
        // (LockNotAvailable) and runs again later.
        await using (var lockRanks = new Npgsql.NpgsqlBatch(postgres, transaction))
        {
            lockRanks.BatchCommands.Add(Statements.Command("SET LOCAL lock_timeout = 100"));
            lockRanks.BatchCommands.Add(Statements.Command("SELECT pg_advisory_xact_lock(@class, 0)", ("class", RankLockClass)));
            await lockRanks.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var batch = new Npgsql.NpgsqlBatch(postgres, transaction))
        {
            if (ids is null)
            {
                batch.BatchCommands.Add(Statements.Command(RankedAllSql));
                batch.BatchCommands.Add(Statements.Command(PeriodAllSql, ("periods", periods)));
                batch.BatchCommands.Add(Statements.Command(PeriodPruneSql, ("oldest", current - 1)));
            }
            else
            {
                batch.BatchCommands.Add(Statements.Command(RankedIdsSql, ("ids", ids)));
                batch.BatchCommands.Add(Statements.Command(PeriodIdsSql, ("ids", ids), ("periods", periods)));
            }
            await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    public static Task<List<(string Pseudo, long Value)>> BestScoresAsync(DbConnection db, int rows, CancellationToken cancel) =>
        RowsAsync(db, db is Npgsql.NpgsqlConnection ? RankedScoresSql : BestScoresSql, new { rows }, cancel);

    /// <summary>The best earnings, in cents.</summary>
    public static Task<List<(string Pseudo, long Value)>> BestEarningsAsync(DbConnection db, int rows, CancellationToken cancel) =>
        RowsAsync(db, BestEarningsSql, new { rows }, cancel);

    public static Task<List<(string Pseudo, long Value)>> BestCardsAsync(DbConnection db, int rows, CancellationToken cancel) =>
        RowsAsync(db, db is Npgsql.NpgsqlConnection ? RankedCardsSql : BestCardsSql, new { rows }, cancel);

    /// <summary>The period's best scores so far, players not banned.</summary>
    public static Task<List<(string Pseudo, long Value)>> CurrentTopAsync(DbConnection db, long period, int top, CancellationToken cancel) =>
        RowsAsync(db, db is Npgsql.NpgsqlConnection ? RankedTopSql : CurrentTopSql, new { period, top }, cancel);

    /// <summary>The winners of a closed period, by place, with their scores.</summary>
    public static Task<List<(string Pseudo, long Value)>> PodiumAsync(DbConnection db, long period, CancellationToken cancel) =>
        RowsAsync(db, LastPodiumSql, new { previous = period }, cancel);

    /// <summary>The podium of the latest period that had winners.</summary>
    public static Task<List<(string Pseudo, long Value)>> LatestPodiumAsync(DbConnection db, CancellationToken cancel) =>
        RowsAsync(db, LatestPodiumSql, null, cancel);

    private static async Task<List<(string Pseudo, long Value)>> RowsAsync(DbConnection db, string sql, object? args, CancellationToken cancel) =>
        (await db.QueryAsync<(string Pseudo, long Value)>(new CommandDefinition(sql, args, cancellationToken: cancel)).ConfigureAwait(false)).AsList();
}
