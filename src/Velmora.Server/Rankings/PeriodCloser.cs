using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server.Rankings;

/// <summary>Closes each ranking period as it ends, even when nobody asks for the rankings then.</summary>
internal sealed partial class PeriodCloser(RankingService rankings, GameCalendar calendar, ServiceOptions options,
    ILogger<PeriodCloser> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await rankings.CloseDuePeriodsAsync().ConfigureAwait(false);
                // A little past the boundary, so the new period is the current one when we wake.
                await Task.Delay(calendar.UntilNextPeriod() + TimeSpan.FromSeconds(1), options.Clock, stoppingToken)
                    .ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
#pragma warning disable CA1031 // a failed close is retried; the service goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                LogFailed(e.GetType().Name);
                await Task.Delay(TimeSpan.FromMinutes(1), options.Clock, stoppingToken).ConfigureAwait(false);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Closing ranking periods failed ({Error}); trying again in a minute")]
    private partial void LogFailed(string error);
}
