using Microsoft.Data.Sqlite;
using Velmora.Server.Time;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// A service's database with <c>accounts</c> players and a day of play: four six-hour periods in which a quarter
/// of the players each scored, a point in the card ledger for every card won, the three earlier periods closed
/// with their podiums, and card counts, earnings and best scores spread over everybody (1 in 100 banned).
/// </summary>
internal static class RankingData
{
    public static void Fill(string file, int accounts, DateTimeOffset now)
    {
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        var current = GameCalendar.PeriodOf(now.ToUnixTimeMilliseconds());
        Run(db, "BEGIN");
        Run(db, $"""
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {accounts})
            INSERT INTO users (pseudo, pseudo_key, pseudo_skeleton, email, email_key, password_hash, banned, cards, money_cents,
                               best_score, created_at)
            SELECT 'joueur' || i, 'joueur' || i, 'joueur' || i, 'j' || i || '@example.fr', 'j' || i || '@example.fr', 'x',
                   i % 100 = 0, abs(random()) % 20000, abs(random()) % 5000, abs(random()) % 120, 0
            FROM n
            """);
        for (var p = current - 3; p <= current; p++)
        {
            var start = p * GameCalendar.PeriodMilliseconds;
            Run(db, $"""
                INSERT INTO period_scores (period, user_id, score, reached_at)
                SELECT {p}, id, abs(random()) % 100, {start} + abs(random()) % {GameCalendar.PeriodMilliseconds}
                FROM users WHERE id % 4 = {p % 4}
                """);
            Run(db, $"""
                INSERT INTO card_ledger (user_id, delta, reason, at)
                SELECT user_id, 1, 'play', reached_at FROM period_scores WHERE period = {p}
                """);
            if (p == current)
                continue;
            Run(db, $"INSERT INTO period_closes (period, closed_at) VALUES ({p}, {start + GameCalendar.PeriodMilliseconds})");
            Run(db, $"""
                INSERT INTO period_winners (period, place, user_id, score, cards)
                SELECT {p}, row_number() OVER (ORDER BY score DESC, reached_at, user_id), user_id, score, 0
                FROM period_scores WHERE period = {p} ORDER BY score DESC, reached_at, user_id LIMIT 3
                """);
        }
        Run(db, "COMMIT");
        Run(db, "ANALYZE");
    }

    private static void Run(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
