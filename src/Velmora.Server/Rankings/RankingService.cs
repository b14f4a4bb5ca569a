using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Protocol;
using Velmora.Server.Economy;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Rankings;

/// <summary>
/// The rankings: the running period's top ten, the podium of the period just closed, the all-time pages, and
/// the closing of periods, which happens once per period whatever the number of service instances.
/// </summary>
internal sealed partial class RankingService(
    Database database, GameCalendar calendar, Accounts.AccountService accounts, Observability.GameMetrics metrics,
    ILogger<RankingService> log)
{
    public static readonly long[] Prizes = [3000, 1500, 750];
    public const int TopCount = 10;

    /// <summary>The client reads three places; fewer are padded with an empty pseudo and a zero score.</summary>
    public const int ShownPlaces = 3;

    private static readonly TimeSpan CacheLife = TimeSpan.FromSeconds(1);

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
        {
            LogClosed(period, winners);
            metrics.CountPeriodClosed();
        }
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
        foreach (var period in PeriodStore.DuePeriods(db, current))
        {
            PeriodStore.LockForClose(db, period);
            if (!PeriodStore.MarkClosed(db, period, now))
                continue;
            var winners = PeriodStore.Winners(db, period, Prizes.Length);
            for (var place = 0; place < winners.Count; place++)
            {
                var (userId, score) = winners[place];
                var prize = Prizes[place];
                PeriodStore.Pay(db, userId, prize);
                LedgerStore.Record(db, userId, prize, "ranking", now);
                PeriodStore.AddWinner(db, period, place + 1, userId, score, prize);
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
        const int page = RankingPagesAnswer.RowsPerPage;
        var text = database.Read(db =>
        {
            var scores = Entries(RankingStore.BestScores(db, page));
            var earnings = RankingStore.BestEarnings(db, page)
                .Select(r => new RankingEntry(r.Pseudo, Money.FormatWireCents(r.Value))).ToList();
            var cards = Entries(RankingStore.BestCards(db, page));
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
        var rows = Padded(Entries(database.Read(db => RankingStore.CurrentTop(db, period, TopCount))));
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
            var last = Entries(RankingStore.Podium(db, period - 1));
            var latest = Entries(RankingStore.LatestPodium(db));
            return (last, LastWinnerTicker.Write(latest));
        });
        var fresh = new Cached(period, now, ticker, rows);
        Volatile.Write(ref podium, fresh);
        return fresh;
    }

    private static List<RankingEntry> Entries(List<(string Pseudo, long Value)> rows) =>
        rows.Select(r => new RankingEntry(r.Pseudo, r.Value.ToString(CultureInfo.InvariantCulture))).ToList();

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
