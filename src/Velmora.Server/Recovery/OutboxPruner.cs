using Velmora.Server.Settings;
namespace Velmora.Server.Recovery;

/// <summary>Without an SMTP host, deletes outbox mails once their code has expired, every minute.</summary>
internal sealed class OutboxPruner(Mailer mailer, ServiceOptions options) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!string.IsNullOrWhiteSpace(options.Smtp.Host))
            return;
        // File times are real times, whatever clock the game runs on.
        using var timer = new PeriodicTimer(Every, TimeProvider.System);
        try
        {
            do
            {
                mailer.PruneOutbox();
            }
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Stopping.
        }
    }
}
