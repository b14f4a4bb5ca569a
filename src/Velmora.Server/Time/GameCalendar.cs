using System.Globalization;

namespace Velmora.Server.Time;

/// <summary>
/// Time as the game counts it: game days end at local midnight of the configured zone; ranking periods are
/// six-hour slices anchored on UTC midnight.
/// </summary>
internal sealed class GameCalendar(TimeProvider clock, TimeZoneInfo zone)
{
    public const long PeriodMilliseconds = 6 * 60 * 60 * 1000;

    public DateTimeOffset Now => clock.GetUtcNow();

    public long NowMilliseconds => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The local date of the zone, as stored with the daily game count.</summary>
    public string Today() => DayOf(clock.GetUtcNow());

    /// <summary>The local date of the zone at a moment.</summary>
    public string DayOf(DateTimeOffset moment) =>
        TimeZoneInfo.ConvertTime(moment, zone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static long PeriodOf(long unixMilliseconds) => Math.DivRem(unixMilliseconds, PeriodMilliseconds, out var r) - (r < 0 ? 1 : 0);

    public long CurrentPeriod => PeriodOf(NowMilliseconds);

    /// <summary>Whole seconds left in the current period (at least 0).</summary>
    public long SecondsLeft()
    {
        var now = NowMilliseconds;
        var end = (PeriodOf(now) + 1) * PeriodMilliseconds;
        return Math.Max(0, (end - now) / 1000);
    }

    public TimeSpan UntilNextPeriod()
    {
        var now = NowMilliseconds;
        return TimeSpan.FromMilliseconds((PeriodOf(now) + 1) * PeriodMilliseconds - now);
    }

    public static TimeZoneInfo FindZone(string id)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new InvalidOperationException($"Velmora:TimeZone \"{id}\" is not a known time zone.", e);
        }
    }
}
