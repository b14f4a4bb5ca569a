using System.Diagnostics.Metrics;

namespace Velmora.Server.Observability;

/// <summary>
/// The game's own counters, published on the meter <see cref="MeterName"/> (scraped at <c>/metrics</c> when
/// metrics are on) and kept here too, minute by minute for a day, so that an operator's page can show the last
/// hour's and the last day's figures of this instance without a metrics back end.
/// </summary>
internal sealed class GameMetrics : IDisposable
{
    public const string MeterName = "Velmora.Server";

    /// <summary>How far back <see cref="Since"/> can look.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromDays(1);

    private const int Minutes = 24 * 60;

    private readonly Meter meter;
    private readonly TimeProvider clock;
    private readonly Counter<long> logins;
    private readonly Counter<long> gamesStarted;
    private readonly Counter<long> cardsWon;
    private readonly Counter<long> purchases;
    private readonly Counter<long> withdrawals;
    private readonly Counter<long> withdrawnCards;
    private readonly Counter<long> periodsClosed;
    private readonly Counter<long> limitRefusals;
    private readonly long[] totals = new long[Figures.Count];
    private readonly Bucket?[] buckets = new Bucket?[Minutes];

    /// <param name="pendingPayouts">
    /// The pending payouts' count and amount in cents, read from the database when the gauges are read (the
    /// operator's commands pay and cancel them from another process).
    /// </param>
    public GameMetrics(IMeterFactory meters, TimeProvider clock, Func<(long Count, long Cents)>? pendingPayouts = null)
    {
        ArgumentNullException.ThrowIfNull(meters);
        this.clock = clock;
        meter = meters.Create(MeterName);
        logins = meter.CreateCounter<long>("velmora.logins", "{login}", "Logins by outcome: ok, banned, refused, limited, busy.");
        gamesStarted = meter.CreateCounter<long>("velmora.games.started", "{game}", "Games started.");
        cardsWon = meter.CreateCounter<long>("velmora.cards.won", "{card}", "Cards won by play.");
        purchases = meter.CreateCounter<long>("velmora.purchases", "{life}", "Lives bought with cards.");
        withdrawals = meter.CreateCounter<long>("velmora.withdrawals", "{withdrawal}", "Cards exchanged for money.");
        withdrawnCards = meter.CreateCounter<long>("velmora.withdrawals.cards", "{card}", "Cards taken by withdrawals.");
        periodsClosed = meter.CreateCounter<long>("velmora.periods.closed", "{period}", "Ranking periods closed by this instance.");
        limitRefusals = meter.CreateCounter<long>("velmora.limit.refusals", "{request}", "Requests refused by a rate limit, by limit.");
        if (pendingPayouts is not null)
        {
            meter.CreateObservableGauge("velmora.payouts.pending", () => Observe(pendingPayouts, p => p.Count), "{payout}",
                "Withdrawals waiting to be paid.");
            meter.CreateObservableGauge("velmora.payouts.pending.amount", () => Observe(pendingPayouts, p => p.Cents / 100.0), "EUR",
                "What the pending withdrawals are owed.");
        }
    }

    /// <summary>What became of a login.</summary>
    public enum Login { Ok, Banned, Refused, Limited, Busy }

    /// <summary>The figures kept: one slot each in <see cref="Figures"/>.</summary>
    public enum Figure
    {
        LoginsOk, LoginsBanned, LoginsRefused, LoginsLimited, LoginsBusy,
        GamesStarted, CardsWon, Purchases, Withdrawals, WithdrawnCards, PeriodsClosed, LimitRefusals,
    }

    public void CountLogin(Login outcome)
    {
        logins.Add(1, new KeyValuePair<string, object?>("outcome", outcome switch
        {
            Login.Ok => "ok",
            Login.Banned => "banned",
            Login.Refused => "refused",
            Login.Limited => "limited",
            _ => "busy",
        }));
        Keep(Figure.LoginsOk + (int)outcome, 1);
    }

    public void CountGameStarted()
    {
        gamesStarted.Add(1);
        Keep(Figure.GamesStarted, 1);
    }

    public void CountCardWon()
    {
        cardsWon.Add(1);
        Keep(Figure.CardsWon, 1);
    }

    public void CountPurchase()
    {
        purchases.Add(1);
        Keep(Figure.Purchases, 1);
    }

    public void CountWithdrawal(long cards)
    {
        withdrawals.Add(1);
        withdrawnCards.Add(cards);
        Keep(Figure.Withdrawals, 1);
        Keep(Figure.WithdrawnCards, cards);
    }

    public void CountPeriodClosed()
    {
        periodsClosed.Add(1);
        Keep(Figure.PeriodsClosed, 1);
    }

    /// <param name="limit">Which limit: <c>login</c>, <c>register</c>, <c>recovery</c>, <c>recovery-code</c>, <c>support</c>.</param>
    public void CountLimitRefusal(string limit)
    {
        limitRefusals.Add(1, new KeyValuePair<string, object?>("limit", limit));
        Keep(Figure.LimitRefusals, 1);
    }

    /// <summary>Everything counted since this instance started.</summary>
    public Figures Total()
    {
        var values = new long[Figures.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = Interlocked.Read(ref totals[i]);
        return new Figures(values);
    }

    /// <summary>What was counted in the last <paramref name="window"/> (at most <see cref="Kept"/>), to the minute.</summary>
    public Figures Since(TimeSpan window)
    {
        var now = MinuteNow();
        var first = now - (long)Math.Ceiling(Math.Min(window.TotalMinutes, Minutes)) + 1;
        var values = new long[Figures.Count];
        for (var slot = 0; slot < buckets.Length; slot++)
        {
            if (Volatile.Read(ref buckets[slot]) is not { } b || b.Minute < first || b.Minute > now)
                continue;
            for (var i = 0; i < values.Length; i++)
                values[i] += Interlocked.Read(ref b.Counts[i]);
        }
        return new Figures(values);
    }

    private void Keep(Figure figure, long amount)
    {
        Interlocked.Add(ref totals[(int)figure], amount);
        var minute = MinuteNow();
        var slot = (int)(minute % Minutes);
        var bucket = Volatile.Read(ref buckets[slot]);
        while (bucket is null || bucket.Minute < minute)
        {
            // The slot's day-old minute is replaced whole; whoever loses the race uses the winner's.
            var fresh = new Bucket(minute);
            var seen = Interlocked.CompareExchange(ref buckets[slot], fresh, bucket);
            bucket = ReferenceEquals(seen, bucket) ? fresh : seen;
        }
        if (bucket.Minute == minute)
            Interlocked.Add(ref bucket.Counts[(int)figure], amount);
    }

    private long MinuteNow() => clock.GetUtcNow().ToUnixTimeSeconds() / 60;

    private static IEnumerable<Measurement<T>> Observe<T>(Func<(long Count, long Cents)> read, Func<(long Count, long Cents), T> pick)
        where T : struct
    {
        (long, long) value;
        try
        {
            value = read();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // A database that does not answer leaves a gap in the series, not a failed scrape.
            return [];
        }
        return [new Measurement<T>(pick(value))];
    }

    public void Dispose() => meter.Dispose();

    private sealed class Bucket(long minute)
    {
        public readonly long Minute = minute;
        public readonly long[] Counts = new long[Figures.Count];
    }
}

/// <summary>A reading of <see cref="GameMetrics"/>'s figures.</summary>
internal sealed class Figures
{
    public static readonly int Count = Enum.GetValues<GameMetrics.Figure>().Length;

    private readonly long[] values;

    internal Figures(long[] values) => this.values = values;

    public long this[GameMetrics.Figure figure] => values[(int)figure];

    /// <summary>Logins that opened a session or read the banned answer.</summary>
    public long Logins => this[GameMetrics.Figure.LoginsOk] + this[GameMetrics.Figure.LoginsBanned];

    public long FailedLogins => this[GameMetrics.Figure.LoginsRefused] + this[GameMetrics.Figure.LoginsLimited] + this[GameMetrics.Figure.LoginsBusy];
    public long GamesStarted => this[GameMetrics.Figure.GamesStarted];
    public long CardsWon => this[GameMetrics.Figure.CardsWon];
    public long Purchases => this[GameMetrics.Figure.Purchases];
    public long Withdrawals => this[GameMetrics.Figure.Withdrawals];
    public long WithdrawnCards => this[GameMetrics.Figure.WithdrawnCards];
    public long PeriodsClosed => this[GameMetrics.Figure.PeriodsClosed];
    public long LimitRefusals => this[GameMetrics.Figure.LimitRefusals];
}
