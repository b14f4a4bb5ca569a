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
internal sealed class ConsoleFigures(Database database, GameCalendar calendar, GameMetrics metrics)
{
    public sealed record Window(string Name, Figures Counted);

    public sealed record Reading(
        IReadOnlyList<Window> Windows, long GamesToday, long PendingCount, long PendingCards, long PendingCents,
        IReadOnlyList<(string Pseudo, long Value)> Leaders, TimeSpan PeriodLeft, DateTimeOffset At);

    public Reading Read()
    {
        var windows = new List<Window>
        {
            new("last hour", metrics.Since(TimeSpan.FromHours(1))),
            new("last day", metrics.Since(TimeSpan.FromDays(1))),
        };
        return database.Read(db =>
        {
            var pending = EconomyStore.Pending(db);
            return new Reading(windows, ConsoleStore.GamesToday(db, calendar.Today()), pending.Count, pending.Sum(p => p.Cards),
                pending.Sum(p => p.Cents), RankingStore.CurrentTop(db, calendar.CurrentPeriod, RankingService.TopCount),
                calendar.UntilNextPeriod(), calendar.Now);
        });
    }
}
