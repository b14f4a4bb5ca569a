using System.Data.Common;
using System.Collections.Concurrent;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// PostgreSQL through one pooled data source, for any number of instances. Changes that arrive together are
/// grouped into one transaction (read committed) by a few writers, each change in its own savepoint, and are
/// answered once that transaction committed: one commit, and one flush of the log, serves many requests. The rows
/// a change reads then writes are taken <c>FOR UPDATE</c> or written as relative updates; a change that lost a
/// deadlock, a serialization check or a race for a unique key is rolled back to its savepoint and run again in a
/// later transaction, once the locks it waited for are free (changes are functions of the database alone, so
/// running one again is safe). A connection that broke before anything was committed (the database restarted)
/// is replaced, and the work is run again on the fresh one.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    private const int Attempts = 5;

    // Past 64 subtransactions that wrote, one transaction slows every other session's snapshots.
    private const int MaxBatch = 48;

    // A restart of the database: the first retry is at once (a stale pooled connection), then a few seconds of waiting.
    private static readonly TimeSpan[] ReconnectDelays =
        [TimeSpan.Zero, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(500),
         TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2)];

    private readonly NpgsqlDataSource source;
    // A counted queue the writers block on: the request that queues a change wakes a writer itself, with no hop
    // through the thread pool.
    private readonly ConcurrentQueue<IWork> queue = new();
    private readonly SemaphoreSlim queued = new(0);
    private volatile bool closing;
    private readonly Thread[] writers;
    private readonly SessionChannel sessions;
    private long commits;
    private long changes;

    public PostgresDatabase(string connectionString)
    {
        source = NpgsqlDataSource.Create(connectionString);
        try
        {
            PostgresMigrator.Migrate(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        // Writers hold a connection each while they commit; the rest of the pool serves the reads.
        var pool = new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize;
        writers = new Thread[int.TryParse(Environment.GetEnvironmentVariable("VELMORA_WRITERS"), out var w) ? w : Math.Clamp(Math.Min(Environment.ProcessorCount, pool / 3), 1, 16)];
        for (var i = 0; i < writers.Length; i++)
        {
            writers[i] = new Thread(WriteLoop) { IsBackground = true, Name = "Velmora database writer " + i };
            writers[i].Start();
        }
        sessions = new SessionChannel(source, RaiseSessionsChanged);
    }

    public override T Read<T>(Func<DbConnection, T> query)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var connection = source.OpenConnection();
                return query(connection);
            }
            catch (Exception e) when (IsUnavailable(e) && attempt == 0)
            {
                // A read wrote nothing: once more on a fresh connection. A database still down answers 503 at once,
                // rather than holding the request's thread.
                source.Clear();
            }
        }
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, T> change)
    {
        var work = new Work<T>(change);
        ObjectDisposedException.ThrowIf(!Enqueue(work), this);
        return work.Completion.Task;
    }

    public override (long Commits, long Changes) WriteCounts => (Volatile.Read(ref commits), Volatile.Read(ref changes));

    /// <summary>The data source, for what runs beside the changes (the shared rate limits).</summary>
    public NpgsqlDataSource Source => source;

    public override void AnnounceSessionChange(long? userId) => sessions.Announce(userId);

    private void Reconnecting(int attempt)
    {
        // Every idle connection of the pool died with the server: drop them all, not one per request.
        source.Clear();
#pragma warning disable RS0030 // a writer's own thread waits for the database to come back; no request thread sleeps
        Thread.Sleep(ReconnectDelays[attempt]);
#pragma warning restore RS0030
    }

    private bool Enqueue(IWork work)
    {
        if (closing)
            return false;
        queue.Enqueue(work);
        queued.Release();
        return true;
    }

    private void WriteLoop()
    {
        var batch = new List<IWork>(MaxBatch);
        while (true)
        {
            queued.Wait();
            // Each queued change counts once: what this writer takes, no other writer waits for.
            if (queue.TryDequeue(out var first))
                batch.Add(first);
            while (batch.Count < MaxBatch && queued.Wait(0))
            {
                if (queue.TryDequeue(out var work))
                    batch.Add(work);
            }
            if (batch.Count == 0 && closing)
            {
                // The wake-up of closing may have been taken by another writer's loop: pass one on.
                queued.Release();
                return;
            }
            if (batch.Count > 0)
                RunBatch(batch);
            batch.Clear();
        }
    }

    private void RunBatch(List<IWork> batch)
    {
        for (var attempt = 0; ; attempt++)
        {
            foreach (var work in batch)
                work.Outcome = Outcome.Pending;
            try
            {
                if (RunOnce(batch))
                    break;
                // The commit itself lost a serialization check: nothing was written, all of it runs again.
                foreach (var work in batch)
                    work.Outcome = Outcome.Again;
                break;
            }
            catch (CommitUnknownException error)
            {
                // The connection broke during the commit: whether it happened is unknown, so nobody is told it did.
                foreach (var work in batch)
                    work.Fail(error.InnerException!);
                return;
            }
            catch (Exception error) when (IsUnavailable(error) && attempt + 1 < ReconnectDelays.Length)
            {
                // Nothing was committed: the whole group runs again on a fresh connection.
                Reconnecting(attempt);
            }
#pragma warning disable CA1031 // the group could not run: each of its changes is told so
            catch (Exception error)
#pragma warning restore CA1031
            {
                foreach (var work in batch)
                    work.Fail(error);
                return;
            }
        }
        var done = 0;
        foreach (var work in batch)
        {
            switch (work.Outcome)
            {
                case Outcome.Ran:
                    work.Complete();
                    done++;
                    break;
                case Outcome.Failed:
                    work.Fail(work.Error!);
                    break;
                case Outcome.Again when ++work.Attempts < Attempts && Enqueue(work):
                    break;
                case Outcome.Again:
                    work.Fail(work.Error ?? new InvalidOperationException("The change could not be committed."));
                    break;
            }
        }
        Interlocked.Add(ref changes, done);
    }

    /// <summary>Runs the group in one transaction; false when its commit was refused and must be tried again.</summary>
    private bool RunOnce(List<IWork> batch)
    {
        using var connection = source.OpenConnection();
        // A change's waiting writes, its savepoint's release and the next one's savepoint: one round trip.
        Execute(connection, "BEGIN; SAVEPOINT change");
        for (var i = 0; i < batch.Count; i++)
        {
            var work = batch[i];
            try
            {
                work.Run(connection);
                if (i + 1 < batch.Count)
                    Statements.Flush(connection, "RELEASE change", "SAVEPOINT change");
                else
                    Statements.Flush(connection, "RELEASE change");
                work.Outcome = Outcome.Ran;
            }
            catch (Exception error) when (!IsUnavailable(error))
            {
                Statements.DropLater(connection);
                Execute(connection, i + 1 < batch.Count ? "ROLLBACK TO change; RELEASE change; SAVEPOINT change" : "ROLLBACK TO change; RELEASE change");
                work.Error = error;
                if (error is PostgresException postgres && IsRetryable(postgres))
                {
                    // The locks it waited for are held by a transaction that will commit: it runs after that.
                    work.Outcome = Outcome.Again;
                }
                else
                {
                    // Told once the group's fate is known: a group run again on a fresh connection runs it again too.
                    work.Outcome = Outcome.Failed;
                }
            }
        }
        try
        {
            Execute(connection, "COMMIT");
        }
        catch (PostgresException e) when (IsRetryable(e))
        {
            return false;
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            throw new CommitUnknownException(e);
        }
        Interlocked.Increment(ref commits);
        return true;
    }

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    // A unique key taken by a change that committed meanwhile: run again, the change's own check now sees it.
    private static bool IsRetryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.UniqueViolation;

    public override async ValueTask DisposeAsync()
    {
        closing = true;
        queued.Release();
        await Task.Run(() =>
        {
            foreach (var writer in writers)
                writer.Join();
        }).ConfigureAwait(false);
        await sessions.DisposeAsync().ConfigureAwait(false);
        await source.DisposeAsync().ConfigureAwait(false);
        queued.Dispose();
    }

    private sealed class CommitUnknownException(Exception inner) : Exception("The commit's outcome is unknown.", inner);

    private enum Outcome { Pending, Ran, Failed, Again }

    private interface IWork
    {
        Outcome Outcome { get; set; }
        int Attempts { get; set; }
        Exception? Error { get; set; }
        void Run(NpgsqlConnection connection);
        void Complete();
        void Fail(Exception error);
    }

    private sealed class Work<T>(Func<DbConnection, T> change) : IWork
    {
        private T result = default!;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Outcome Outcome { get; set; }
        public int Attempts { get; set; }
        public Exception? Error { get; set; }

        public void Run(NpgsqlConnection connection) => result = change(connection);

        public void Complete() => Completion.TrySetResult(result);

        public void Fail(Exception error) => Completion.TrySetException(error);
    }
}
