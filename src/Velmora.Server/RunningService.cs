namespace Velmora.Server;

/// <summary>A service started in-process; disposing it stops it and closes the database.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    internal RunningService(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The service's base address, ending in '/'.</summary>
    public Uri BaseAddress { get; }

    internal IServiceProvider Services => app.Services;

    internal (long Commits, long Changes) WriteCounts => app.Services.GetRequiredService<Storage.Database>().WriteCounts;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
