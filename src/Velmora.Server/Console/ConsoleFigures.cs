using Velmora.Server.Economy;
using Velmora.Server.Observability;
using Velmora.Server.Rankings;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.OperatorConsole;

/// <summary>
/// The start page's figures: the last hour's and the last day's from the counters <c>/metrics</c> publishes (this
/// instance's), and from the database, shared by every instance, the pending payouts, today's games and the
/// period's leaders.
/// </summary>
internal sealed class ConsoleFigures(Database database, GameCalendar calendar, GameMetrics metrics, RankFeed ranks)
{
    public sealed record Window(string Name, Figures Counted);

    public sealed record Reading(
        IReadOnlyList<Window> Windows, long GamesToday, long PendingCount, long PendingCards, long PendingCents,
        IReadOnlyList<(string Pseudo, long Value)> Leaders, TimeSpan PeriodLeft, DateTimeOffset At);

    public async Task<Reading> ReadAsync(CancellationToken cancel)
    {
        // The leaders as this instance's players' last won cards left them.
        await ranks.CatchUpAsync(cancel).ConfigureAwait(false);
        var windows = new List<Window>
        {
            new("last hour", metrics.Since(TimeSpan.FromHours(1))),
            new("last day", metrics.Since(TimeSpan.FromDays(1))),
        };
        return await database.ReadAsync(async (db, cancel) =>
        {
            var pending = await EconomyStore.PendingAsync(db, cancel).ConfigureAwait(false);
            var games = await ConsoleStore.GamesTodayAsync(db, calendar.Today(), cancel).ConfigureAwait(false);
            var leaders = await RankingStore.CurrentTopAsync(db, calendar.CurrentPeriod, RankingService.TopCount, cancel).ConfigureAwait(false);
            return new Reading(windows, games, pending.Count, pending.Sum(p => p.Cards), pending.Sum(p => p.Cents), leaders,
                calendar.UntilNextPeriod(), calendar.Now);
        }, cancel).ConfigureAwait(false);
    }
}
