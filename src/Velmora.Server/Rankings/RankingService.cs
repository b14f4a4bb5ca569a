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
    RankFeed ranks, ILogger<RankingService> log) : IDisposable
{
    public static readonly long[] Prizes = [3000, 1500, 750];
    public const int TopCount = 10;

    /// <summary>The client reads three places; fewer are padded with an empty pseudo and a zero score.</summary>
    public const int ShownPlaces = 3;

    private static readonly TimeSpan CacheLife = TimeSpan.FromSeconds(1);

    private readonly Lock gate = new();
    // One refresh of each cached answer at a time; the requests that wait for it take its result.
    private readonly SemaphoreSlim pagesRefresh = new(1, 1);
    private readonly SemaphoreSlim topRefresh = new(1, 1);
    private readonly SemaphoreSlim podiumRefresh = new(1, 1);
    private Task? closing;
    private long closedBefore = long.MinValue;
    private CurrentCache? top;
    private Cached? pages;
    private Cached? podium;

    private sealed record Cached(long Period, DateTimeOffset At, string Text, IReadOnlyList<RankingEntry> Rows);

    private sealed record CurrentCache(long Period, DateTimeOffset At, string Winner, string Other);

    public void Dispose()
    {
        pagesRefresh.Dispose();
        topRefresh.Dispose();
        podiumRefresh.Dispose();
    }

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
            await accounts.ForgetRecentAsync().ConfigureAwait(false); // winner flags changed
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
    public async ValueTask<string> CurrentAsync(bool winner, CancellationToken cancel = default)
    {
        var answers = Volatile.Read(ref top) is { } cached && IsFresh(cached.Period, cached.At, calendar.Now)
            ? cached
            : await RefreshCurrentAsync(cancel).ConfigureAwait(false);
        return winner ? answers.Winner : answers.Other;
    }

    public async ValueTask<string> LastWinnersAsync(CancellationToken cancel = default) =>
        LastWinnersAnswer.Write(Padded((await LastPodiumAsync(cancel).ConfigureAwait(false)).Rows));

    /// <summary>The ticker: the podium of the latest period that had winners.</summary>
    public async ValueTask<string> TickerAsync(CancellationToken cancel = default) => (await LastPodiumAsync(cancel).ConfigureAwait(false)).Text;

    public async ValueTask<string> PagesAsync(CancellationToken cancel = default)
    {
        if (Volatile.Read(ref pages) is { } cached && calendar.Now - cached.At < CacheLife)
            return cached.Text;
        await pagesRefresh.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var now = calendar.Now;
            if (Volatile.Read(ref pages) is { } seen && now - seen.At < CacheLife)
                return seen.Text;
            const int page = RankingPagesAnswer.RowsPerPage;
            // This instance's won cards first, so that its players find theirs at once.
            await ranks.CatchUpAsync(cancel).ConfigureAwait(false);
            var text = await database.ReadAsync(async (db, cancel) =>
            {
                var scores = Entries(await RankingStore.BestScoresAsync(db, page, cancel).ConfigureAwait(false));
                var earnings = (await RankingStore.BestEarningsAsync(db, page, cancel).ConfigureAwait(false))
                    .Select(r => new RankingEntry(r.Pseudo, Money.FormatWireCents(r.Value))).ToList();
                var cards = Entries(await RankingStore.BestCardsAsync(db, page, cancel).ConfigureAwait(false));
                return new RankingPagesAnswer(scores, earnings, cards).Write();
            }, cancel).ConfigureAwait(false);
            Volatile.Write(ref pages, new Cached(0, now, text, []));
            return text;
        }
        finally
        {
            pagesRefresh.Release();
        }
    }

    /// <summary>Whether an answer cached at <paramref name="at"/> for <paramref name="period"/> may still be given.</summary>
    private bool IsFresh(long period, DateTimeOffset at, DateTimeOffset now) => period == calendar.CurrentPeriod && now - at < CacheLife;

    private async Task<CurrentCache> RefreshCurrentAsync(CancellationToken cancel)
    {
        await topRefresh.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var now = calendar.Now;
            var period = calendar.CurrentPeriod;
            if (Volatile.Read(ref top) is { } cached && IsFresh(cached.Period, cached.At, now))
                return cached;
            await ranks.CatchUpAsync(cancel).ConfigureAwait(false);
            var rows = Padded(Entries(await database.ReadAsync(
                (db, cancel) => RankingStore.CurrentTopAsync(db, period, TopCount, cancel), cancel).ConfigureAwait(false)));
            var seconds = calendar.SecondsLeft();
            var fresh = new CurrentCache(period, now,
                CurrentRankingAnswer.Write(rows, seconds, "1"), CurrentRankingAnswer.Write(rows, seconds, "0"));
            Volatile.Write(ref top, fresh);
            return fresh;
        }
        finally
        {
            topRefresh.Release();
        }
    }

    private async ValueTask<Cached> LastPodiumAsync(CancellationToken cancel)
    {
        if (Volatile.Read(ref podium) is { } cached && IsFresh(cached.Period, cached.At, calendar.Now))
            return cached;
        await podiumRefresh.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var now = calendar.Now;
            var period = calendar.CurrentPeriod;
            if (Volatile.Read(ref podium) is { } seen && IsFresh(seen.Period, seen.At, now))
                return seen;
            var (rows, ticker) = await database.ReadAsync(async (db, cancel) =>
            {
                var last = Entries(await RankingStore.PodiumAsync(db, period - 1, cancel).ConfigureAwait(false));
                var latest = Entries(await RankingStore.LatestPodiumAsync(db, cancel).ConfigureAwait(false));
                return (last, LastWinnerTicker.Write(latest));
            }, cancel).ConfigureAwait(false);
            var fresh = new Cached(period, now, ticker, rows);
            Volatile.Write(ref podium, fresh);
            return fresh;
        }
        finally
        {
            podiumRefresh.Release();
        }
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
