using Velmora.Server.Economy;
using Velmora.Server.Rankings;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.OperatorConsole;

/// <summary>The start page's figures: the last hour's and the last day's, the pending payouts, the period's leaders.</summary>
internal sealed class ConsoleFigures(Database database, GameCalendar calendar, ServiceOptions options, IServiceProvider service)
{
    public sealed record Window(string Name, long Logins, long? GamesStarted, long CardsWon, long Purchases);

    public sealed record Reading(
        IReadOnlyList<Window> Windows, long GamesToday, long PendingCount, long PendingCards, long PendingCents,
        IReadOnlyList<(string Pseudo, long Value)> Leaders, TimeSpan PeriodLeft, DateTimeOffset At, string Source);

    public Reading Read()
    {
        _ = service;
        var now = calendar.NowMilliseconds;
        var lifetime = (long)options.SessionLifetime.TotalMilliseconds;
        return database.Read(db =>
        {
            var windows = new List<Window>();
            foreach (var (name, span) in new[] { ("last hour", TimeSpan.FromHours(1)), ("last day", TimeSpan.FromDays(1)) })
            {
                var (purchases, cardsWon, logins) = ConsoleStore.Since(db, now - (long)span.TotalMilliseconds, lifetime);
                windows.Add(new Window(name, logins, null, cardsWon, purchases));
            }
            var pending = EconomyStore.Pending(db);
            return new Reading(windows, ConsoleStore.GamesToday(db, calendar.Today()), pending.Count, pending.Sum(p => p.Cards),
                pending.Sum(p => p.Cents), RankingStore.CurrentTop(db, calendar.CurrentPeriod, RankingService.TopCount),
                calendar.UntilNextPeriod(), calendar.Now,
                "the database: logins are the accounts whose last login falls in the window; cards won count each "
                + "player's ranking-period total whose last card falls in it");
        });
    }
}
