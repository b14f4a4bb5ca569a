using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Logging;
using Velmora.Protocol;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Rankings;

/// <summary>
/// The rankings: the running period's top ten, the podium of the period just closed, the all-time pages, and
/// the closing of periods, which happens once per period whatever the number of service instances.
/// </summary>
internal sealed partial class RankingService(
    Database database, GameCalendar calendar, Accounts.AccountService accounts, ILogger<RankingService> log)
{
    public static readonly long[] Prizes = [3000, 1500, 750];
    public const int TopCount = 10;

    /// <summary>The client reads three places; fewer are padded with an empty pseudo and a zero score.</summary>
    public const int ShownPlaces = 3;

    private static readonly TimeSpan CacheLife = TimeSpan.FromSeconds(1);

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

    /// <summary>
    /// Periods with scores that may be due. Periods close in order and take no points once past, so only those after
    /// the last closed one can be; the range is read from the index instead of every period ever played.
    /// </summary>
    internal const string DuePeriodsSql =
        """
        SELECT DISTINCT period FROM period_scores
        WHERE period < @current AND period > coalesce((SELECT max(period) FROM period_closes), -1)
        ORDER BY period
        """;

    private readonly Lock gate = new();
    // One refresh of each cached answer at a time; the requests that wait for it take its result.
    private readonly Lock pagesRefresh = new();
    private readonly Lock topRefresh = new();
    private readonly Lock podiumRefresh = new();
    private Task? closing;
    private long closedBefore = long.MinValue;
    private CurrentCache? top;
    private Cached? pages;
    private Cached? podium;

    private sealed record Cached(long Period, DateTimeOffset At, string Text, IReadOnlyList<RankingEntry> Rows);

    private sealed record CurrentCache(long Period, DateTimeOffset At, string Winner, string Other);

    /// <summary>
    /// Closes every period before the current one that has scores and is not closed yet. Callers that arrive
    /// while a close runs wait for that one: at a boundary every poller asks at once, and one close serves all.
    /// </summary>
    public async Task CloseDuePeriodsAsync()
    {
        // Twice at most: a caller that joined a close begun just before the boundary needs one of its own.
        for (var round = 0; round < 2 && Volatile.Read(ref closedBefore) < calendar.CurrentPeriod; round++)
            await SharedClose().ConfigureAwait(false);
    }

    private Task SharedClose()
    {
        lock (gate)
        {
            if (closing is not { IsCompleted: false })
                closing = CloseAsync();
            return closing;
        }
    }

    private async Task CloseAsync()
    {
        // The clock is read when the close runs, like a point's: what the close sees as the current period is then
        // the period of every point written after it.
        var (current, closed) = await database.WriteAsync(db =>
        {
            var now = calendar.NowMilliseconds;
            var period = GameCalendar.PeriodOf(now);
            return (period, CloseBefore(db, period, now));
        }).ConfigureAwait(false);
        foreach (var (period, winners) in closed)
            LogClosed(period, winners);
        if (closed.Count > 0)
            accounts.ForgetRecent(); // winner flags changed
        lock (gate)
        {
            closedBefore = Math.Max(closedBefore, current);
            podium = null;
            top = null;
        }
    }

    private static List<(long, int)> CloseBefore(DbConnection db, long current, long now)
    {
        var closed = new List<(long, int)>();
        var due = db.Query<long>(DuePeriodsSql, new { current }).ToList();
        foreach (var period in due)
        {
            PeriodScores.LockForClose(db, period);
            // The key of period_closes: a second instance, or a second call, finds the row and awards nothing.
            if (db.Execute("INSERT INTO period_closes (period, closed_at) VALUES (@period, @now) ON CONFLICT DO NOTHING",
                    new { period, now }) != 1)
                continue;
            var winners = db.Query<(long UserId, long Score)>(
                """
                SELECT s.user_id, s.score FROM period_scores s JOIN users u ON u.id = s.user_id
                WHERE s.period = @period AND s.score >= 1 AND u.banned = 0
                ORDER BY s.score DESC, s.reached_at, s.user_id LIMIT @places
                """,
                new { period, places = Prizes.Length }).ToList();
            for (var place = 0; place < winners.Count; place++)
            {
                var (userId, score) = winners[place];
                var prize = Prizes[place];
                db.Execute("UPDATE users SET cards = cards + @prize, winner = 1 WHERE id = @userId", new { prize, userId });
                Ledger.Record(db, userId, prize, "ranking", now);
                db.Execute(
                    "INSERT INTO period_winners (period, place, user_id, score, cards) VALUES (@period, @place, @userId, @score, @prize)",
                    new { period, place = place + 1, userId, score, prize });
            }
            closed.Add((period, winners.Count));
        }
        return closed;
    }

    /// <summary>
    /// The current-ranking answer for a player whose winner flag is <paramref name="winner"/>. Both answers are
    /// written once per second: every player polls it, and it only differs by that flag.
    /// </summary>
    public string Current(bool winner)
    {
        var answers = CurrentAnswers();
        return winner ? answers.Winner : answers.Other;
    }

    public string LastWinners() => LastWinnersAnswer.Write(Padded(LastPodium().Rows));

    /// <summary>The ticker: the podium of the latest period that had winners.</summary>
    public string Ticker() => LastPodium().Text;

    public string Pages()
    {
        var cached = Volatile.Read(ref pages);
        if (cached is not null && calendar.Now - cached.At < CacheLife)
            return cached.Text;
        lock (pagesRefresh)
            return RefreshPages();
    }

    private string RefreshPages()
    {
        var now = calendar.Now;
        var cached = Volatile.Read(ref pages);
        if (cached is not null && now - cached.At < CacheLife)
            return cached.Text;
        var page = new { rows = RankingPagesAnswer.RowsPerPage };
        var text = database.Read(db =>
        {
            var scores = Rows(db, BestScoresSql, page);
            var earnings = db.Query<(string Pseudo, long Cents)>(BestEarningsSql, page)
                .Select(r => new RankingEntry(r.Pseudo, Money.FormatWireCents(r.Cents))).ToList();
            var cards = Rows(db, BestCardsSql, page);
            return new RankingPagesAnswer(scores, earnings, cards).Write();
        });
        Volatile.Write(ref pages, new Cached(0, now, text, []));
        return text;
    }

    private CurrentCache CurrentAnswers()
    {
        var cached = Volatile.Read(ref top);
        if (cached is not null && cached.Period == calendar.CurrentPeriod && calendar.Now - cached.At < CacheLife)
            return cached;
        lock (topRefresh)
            return RefreshCurrent();
    }

    private CurrentCache RefreshCurrent()
    {
        var now = calendar.Now;
        var period = calendar.CurrentPeriod;
        var cached = Volatile.Read(ref top);
        if (cached is not null && cached.Period == period && now - cached.At < CacheLife)
            return cached;
        var rows = Padded(database.Read(db => Rows(db, CurrentTopSql, new { period, top = TopCount })));
        var seconds = calendar.SecondsLeft();
        var fresh = new CurrentCache(period, now,
            CurrentRankingAnswer.Write(rows, seconds, "1"), CurrentRankingAnswer.Write(rows, seconds, "0"));
        Volatile.Write(ref top, fresh);
        return fresh;
    }

    private Cached LastPodium()
    {
        var cached = Volatile.Read(ref podium);
        if (cached is not null && cached.Period == calendar.CurrentPeriod && calendar.Now - cached.At < CacheLife)
            return cached;
        lock (podiumRefresh)
            return RefreshPodium();
    }

    private Cached RefreshPodium()
    {
        var now = calendar.Now;
        var period = calendar.CurrentPeriod;
        var cached = Volatile.Read(ref podium);
        if (cached is not null && cached.Period == period && now - cached.At < CacheLife)
            return cached;
        var (rows, ticker) = database.Read(db =>
        {
            var last = Rows(db, LastPodiumSql, new { previous = period - 1 });
            var latest = Rows(db,
                """
                SELECT u.pseudo, w.score FROM period_winners w JOIN users u ON u.id = w.user_id
                WHERE w.period = (SELECT max(period) FROM period_winners) ORDER BY w.place
                """);
            return (last, LastWinnerTicker.Write(latest));
        });
        var fresh = new Cached(period, now, ticker, rows);
        Volatile.Write(ref podium, fresh);
        return fresh;
    }

    private static List<RankingEntry> Rows(DbConnection db, string sql, object? args = null) =>
        db.Query<(string Pseudo, long Value)>(sql, args)
            .Select(r => new RankingEntry(r.Pseudo, r.Value.ToString(CultureInfo.InvariantCulture)))
            .ToList();

    private static IReadOnlyList<RankingEntry> Padded(IReadOnlyList<RankingEntry> rows)
    {
        if (rows.Count >= ShownPlaces)
            return rows;
        var padded = rows.ToList();
        while (padded.Count < ShownPlaces)
            padded.Add(new RankingEntry("", "0"));
        return padded;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Ranking period {Period} closed with {Winners} winner(s)")]
    private partial void LogClosed(long period, int winners);
}
