using Velmora.Server.Settings;
using Velmora.Server.Storage;

namespace Velmora.Server.Rankings;

/// <summary>
/// On PostgreSQL, the players whose won cards this instance committed, brought to the tables the all-time pages
/// and the running period's top read, in batches: every quarter of a second, and before this instance reads them,
/// so the rankings of every instance show a won card within their freshness. Won cards of an instance that died
/// before its batch are found by the full pass each instance makes at its start and every minute. SQLite's
/// rankings read the players' rows themselves: there the feed does nothing.
/// </summary>
internal sealed partial class RankFeed(Database database, Time.GameCalendar calendar, ServiceOptions options, ILogger<RankFeed> log)
    : BackgroundService
{
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan FullPass = TimeSpan.FromMinutes(1);

    private readonly bool active = database is PostgresDatabase;
    private readonly Lock gate = new();
    // One batch at a time: a batch taken by the pages waits for the one under way, whose players it then covers.
    private readonly SemaphoreSlim sending = new(1, 1);
    private HashSet<long> changed = [];
    // Until this instance's first full pass, its pages make one themselves: the ranks of an instance that died
    // before its batch would otherwise show until the background's pass.
    private volatile bool passed;

    /// <summary>A won card of this player committed.</summary>
    public void Changed(long userId)
    {
        if (!active)
            return;
        lock (gate)
            changed.Add(userId);
    }

    /// <summary>Brings the ranks of the players changed so far up to date; with <paramref name="all"/>, every rank.</summary>
    public async Task FlushAsync(bool all = false, CancellationToken cancel = default)
    {
        if (!active)
            return;
        await sending.WaitAsync(cancel).ConfigureAwait(false);
        HashSet<long> ids;
        lock (gate)
        {
            ids = changed;
            changed = [];
        }
        try
        {
            all |= !passed;
            if (all || ids.Count > 0)
            {
                await database.ReadAsync(async (db, c) =>
                {
                    await RankingStore.SyncAsync(db, all ? null : ids.ToArray(), calendar.CurrentPeriod, c).ConfigureAwait(false);
                    return 0;
                }, cancel).ConfigureAwait(false);
            }
            passed = true;
        }
        catch
        {
            // Not written: they go with the next batch.
            lock (gate)
                changed.UnionWith(ids);
            throw;
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>
    /// Before a read of the rankings: this instance's won cards sent first. A batch that fails is sent again later,
    /// and the read shows the ranks as the last batch left them (a database that is down fails the read itself).
    /// </summary>
    public async Task CatchUpAsync(CancellationToken cancel)
    {
        try
        {
            await FlushAsync(cancel: cancel).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // the read goes on with the ranks of the last batch
        catch (Exception e) when (e is not OperationCanceledException)
#pragma warning restore CA1031
        {
            if (!IsBusy(e))
                LogFailed(e.GetType().Name);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!active)
            return;
        var lastFull = long.MinValue;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var full = lastFull == long.MinValue || options.Clock.GetElapsedTime(lastFull) >= FullPass;
                await FlushAsync(full, stoppingToken).ConfigureAwait(false);
                if (full)
                    lastFull = options.Clock.GetTimestamp();
                await Task.Delay(Pause, options.Clock, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                break;
            }
#pragma warning disable CA1031 // a batch that failed is sent again; the service goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                var busy = IsBusy(e);
                if (!busy)
                    LogFailed(e.GetType().Name);
                try
                {
                    await Task.Delay(busy ? Pause : TimeSpan.FromSeconds(1), options.Clock, stoppingToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        // The last won cards before a stop reach the pages now rather than at the next start's full pass.
        try
        {
            await FlushAsync(cancel: cancellationToken).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // the next start's full pass brings them up to date
        catch (Exception e)
#pragma warning restore CA1031
        {
            LogFailed(e.GetType().Name);
        }
    }

    public override void Dispose()
    {
        sending.Dispose();
        base.Dispose();
    }

    // Another batch, or a change that sets its own rank, held the ranks longer than a batch waits: the next round sends these.
    private static bool IsBusy(Exception e) => e is Npgsql.PostgresException { SqlState: Npgsql.PostgresErrorCodes.LockNotAvailable };

    [LoggerMessage(Level = LogLevel.Warning, Message = "Bringing the ranking pages up to date failed ({Error}); trying again")]
    private partial void LogFailed(string error);
}
