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

    // One set of instruments per process: meters of the same name made by several services of one process (tests,
    // mostly) would each be listened to by every exporter and their series mixed up. The figures below are each
    // service's own.
    private static readonly Meter Meter = new(MeterName, Protocol.AppVersion.Text);
    private static readonly Counter<long> Logins = Meter.CreateCounter<long>("velmora.logins", "{login}",
        "Logins by outcome: ok, banned, refused, limited, busy.");
    private static readonly Counter<long> GamesStarted = Meter.CreateCounter<long>("velmora.games.started", "{game}", "Games started.");
    private static readonly Counter<long> CardsWon = Meter.CreateCounter<long>("velmora.cards.won", "{card}", "Cards won by play.");
    private static readonly Counter<long> Purchases = Meter.CreateCounter<long>("velmora.purchases", "{life}", "Lives bought with cards.");
    private static readonly Counter<long> Withdrawals = Meter.CreateCounter<long>("velmora.withdrawals", "{withdrawal}",
        "Cards exchanged for money.");
    private static readonly Counter<long> WithdrawnCards = Meter.CreateCounter<long>("velmora.withdrawals.cards", "{card}",
        "Cards taken by withdrawals.");
    private static readonly Counter<long> PeriodsClosed = Meter.CreateCounter<long>("velmora.periods.closed", "{period}",
        "Ranking periods closed by this instance.");
    private static readonly Counter<long> LimitRefusals = Meter.CreateCounter<long>("velmora.limit.refusals", "{request}",
        "Requests refused by a rate limit, by limit.");
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<GameMetrics, byte> Live = new();

    static GameMetrics()
    {
        Meter.CreateObservableGauge("velmora.payouts.pending", () => Pending(p => p.Count), "{payout}", "Withdrawals waiting to be paid.");
        Meter.CreateObservableGauge("velmora.payouts.pending.eur", () => Pending(p => p.Cents / 100.0), null,
            "What the pending withdrawals are owed, in euros.");
    }

    private readonly TimeProvider clock;
    private readonly Func<CancellationToken, Task<(long Count, long Cents)>>? pendingPayouts;
    private PendingRead? pending;

    private sealed record PendingRead(long Count, long Cents);
    private readonly long[] totals = new long[Figures.Count];
    private readonly Bucket?[] buckets = new Bucket?[Minutes];

    /// <param name="clock">The clock of the minutes the figures are kept by.</param>
    /// <param name="pendingPayouts">
    /// The pending payouts' count and amount in cents, read from the database before each scrape
    /// (<see cref="ReadPendingAsync"/>): the operator's commands pay and cancel them from another process.
    /// </param>
    public GameMetrics(TimeProvider clock, Func<CancellationToken, Task<(long Count, long Cents)>>? pendingPayouts = null)
    {
        this.clock = clock;
        this.pendingPayouts = pendingPayouts;
        if (pendingPayouts is not null)
            Live[this] = 0;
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
        Logins.Add(1, new KeyValuePair<string, object?>("outcome", outcome switch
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
        GamesStarted.Add(1);
        Keep(Figure.GamesStarted, 1);
    }

    public void CountCardWon()
    {
        CardsWon.Add(1);
        Keep(Figure.CardsWon, 1);
    }

    public void CountPurchase()
    {
        Purchases.Add(1);
        Keep(Figure.Purchases, 1);
    }

    public void CountWithdrawal(long cards)
    {
        Withdrawals.Add(1);
        WithdrawnCards.Add(cards);
        Keep(Figure.Withdrawals, 1);
        Keep(Figure.WithdrawnCards, cards);
    }

    public void CountPeriodClosed()
    {
        PeriodsClosed.Add(1);
        Keep(Figure.PeriodsClosed, 1);
    }

    /// <param name="limit">Which limit: <c>login</c>, <c>register</c>, <c>recovery</c>, <c>recovery-code</c>, <c>support</c>.</param>
    public void CountLimitRefusal(string limit)
    {
        LimitRefusals.Add(1, new KeyValuePair<string, object?>("limit", limit));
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

    private static List<Measurement<T>> Pending<T>(Func<(long Count, long Cents), T> pick)
        where T : struct
    {
        var measurements = new List<Measurement<T>>();
        foreach (var metrics in Live.Keys)
        {
            if (Volatile.Read(ref metrics.pending) is { } read)
                measurements.Add(new Measurement<T>(pick((read.Count, read.Cents))));
        }
        return measurements;
    }

    /// <summary>
    /// Reads the pending payouts for the gauges of the scrape about to run: a meter's callbacks cannot wait for the
    /// database, so the scrape awaits this first.
    /// </summary>
    public async Task ReadPendingAsync(CancellationToken cancel)
    {
        if (pendingPayouts is null)
            return;
        try
        {
            var (count, cents) = await pendingPayouts(cancel).ConfigureAwait(false);
            Volatile.Write(ref pending, new PendingRead(count, cents));
        }
#pragma warning disable CA1031 // a gauge that cannot be read must not fail the scrape of every other figure
        catch (Exception e) when (e is not OperationCanceledException)
#pragma warning restore CA1031
        {
            // A database that does not answer (or a service stopping) leaves a gap in the series.
            Volatile.Write(ref pending, null);
        }
    }

    public void Dispose() => Live.TryRemove(this, out _);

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
