using System.Globalization;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// Sessions changed on one instance (a newer login, a password reset, a ban, a period's winner flags), told to
/// every instance on the database through PostgreSQL's <c>LISTEN</c>/<c>NOTIFY</c>, so that none answers from a
/// session it checked before the change. One connection listens for the instance; while it is lost, what was
/// announced meanwhile is unknown, so every remembered session is forgotten when it breaks and again when it is back.
/// </summary>
internal sealed class SessionChannel : IAsyncDisposable
{
    public const string Channel = "velmora_sessions";
    private const string Everybody = "*";

    private static readonly TimeSpan Ping = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan EchoWait = TimeSpan.FromSeconds(1);

    private readonly string instance = Guid.NewGuid().ToString("N")[..12];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource> echoes = new();
    private long sent;

    private readonly NpgsqlDataSource source;
    private readonly Action<long?> changed;
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task loop;

    public SessionChannel(NpgsqlDataSource source, Action<long?> changed)
    {
        this.source = source;
        this.changed = changed;
        loop = Task.Run(ListenAsync);
        // Listening before the first request is answered: a session checked earlier could miss its drop.
        listening.Task.Wait(StartWait);
    }

    /// <summary>
    /// Tells every instance (this one too) that the user's session changed; null: everybody's. Returns once this
    /// instance heard it back: the server signals every listener at once, so by then the others have it too, and
    /// the answer that follows cannot outrun the drop to another instance.
    /// </summary>
    public async Task AnnounceAsync(long? userId)
    {
        var token = Interlocked.Increment(ref sent).ToString(CultureInfo.InvariantCulture);
        var payload = (userId is { } id ? id.ToString(CultureInfo.InvariantCulture) : Everybody) + " " + instance + "-" + token;
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        echoes[payload] = heard;
        try
        {
            await using (var connection = await source.OpenConnectionAsync().ConfigureAwait(false))
            {
                await using var command = new NpgsqlCommand("SELECT pg_notify(@channel, @payload)", connection);
                command.Parameters.AddWithValue("channel", Channel);
                command.Parameters.AddWithValue("payload", payload);
                await command.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            await heard.Task.WaitAsync(EchoWait).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // Not heard back within the wait: the listener is reconnecting, and forgets every session when back.
        }
        catch (Exception e) when (Database.IsUnavailable(e))
        {
            // The database is gone for this instance, and so is every listener's connection: each forgets all
            // its sessions when it is back.
        }
        finally
        {
            echoes.TryRemove(payload, out _);
        }
    }

    private void Heard(string payload)
    {
        changed(Parse(payload));
        if (echoes.TryGetValue(payload, out var heard))
            heard.TrySetResult();
    }

    private async Task ListenAsync()
    {
        var failures = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var connection = await source.OpenConnectionAsync(stop.Token).ConfigureAwait(false);
                await using (connection.ConfigureAwait(false))
                {
                    connection.Notification += (_, e) => Heard(e.Payload);
                    await ExecuteAsync(connection, "LISTEN " + Channel).ConfigureAwait(false);
                    if (failures > 0)
                        changed(null);
                    failures = 0;
                    listening.TrySetResult();
                    while (true)
                    {
                        // A connection that went silent is only found out by using it.
                        if (!await connection.WaitAsync(Ping, stop.Token).ConfigureAwait(false))
                            await ExecuteAsync(connection, "SELECT 1").ConfigureAwait(false);
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (Database.IsUnavailable(e) || e is NpgsqlException or IOException or TimeoutException)
            {
                changed(null);
                failures++;
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 100 * failures)), stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task ExecuteAsync(NpgsqlConnection connection, string sql)
    {
        var command = new NpgsqlCommand(sql, connection);
        await using (command.ConfigureAwait(false))
            await command.ExecuteNonQueryAsync(stop.Token).ConfigureAwait(false);
    }

    // "<user or *> <instance>-<count>"; anything else forgets everybody.
    private static long? Parse(string payload) =>
        long.TryParse(payload.AsSpan(0, Math.Max(0, payload.IndexOf(' ', StringComparison.Ordinal))), NumberStyles.None,
            CultureInfo.InvariantCulture, out var id) ? id : null;

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        stop.Dispose();
    }
}
