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
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run thousands of times a second: prepared once per connection, the server
        // stops parsing and planning them anew (unless the operator chose otherwise).
        if (settings.MaxAutoPrepare == 0)
            settings.MaxAutoPrepare = 64;
        source = NpgsqlDataSource.Create(settings.ConnectionString);
        try
        {
            PostgresMigrator.Migrate(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        // Writers hold a connection each while they commit; the rest of the pool serves the reads. A few writers
        // with large groups beat many with small ones: each group costs the same three round trips.
        var pool = settings.MaxPoolSize;
        writers = new Thread[Math.Clamp(Math.Min((Environment.ProcessorCount + 3) / 4, pool / 3), 1, 8)];
        for (var i = 0; i < writers.Length; i++)
        {
            writers[i] = new Thread(WriteLoop) { IsBackground = true, Name = "Velmora database writer " + i };
            writers[i].Start();
        }
        sessions = new SessionChannel(source, RaiseSessionsChanged);
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> query, CancellationToken cancellation = default)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await using var connection = await source.OpenConnectionAsync(cancellation).ConfigureAwait(false);
                return await query(connection, cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (IsUnavailable(e) && attempt == 0 && !cancellation.IsCancellationRequested)
            {
                // A read wrote nothing: once more on a fresh connection. A database still down answers 503 at once.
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

    public override Task<T> WriteAsync<T>(Func<DbConnection, T> change, LockAhead lockAhead, long id)
    {
        var work = new Work<T>(change, lockAhead, id);
        ObjectDisposedException.ThrowIf(!Enqueue(work), this);
        return work.Completion.Task;
    }

    public override (long Commits, long Changes) WriteCounts => (Volatile.Read(ref commits), Volatile.Read(ref changes));

    /// <summary>The data source, for what runs beside the changes (the shared rate limits).</summary>
    public NpgsqlDataSource Source => source;

    public override Task AnnounceSessionChangeAsync(long? userId) => sessions.AnnounceAsync(userId);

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
                // The connection broke during the commit: the database says whether it happened. Rolled back, the
                // group runs again; unknown, nobody is told it did.
                var committed = Committed(error.Transaction);
                if (committed == true)
                    break;
                if (committed == false && attempt + 1 < ReconnectDelays.Length)
                    continue;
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

    /// <summary>
    /// Runs the group in one transaction; false when its commit was refused and must be tried again. The rows of
    /// the changes that name theirs are locked first, in one statement; the writes waiting to be sent, the
    /// savepoints between changes and their releases go together, before a change that does not name its row
    /// and before the commit. A statement that fails is its own change's: that change is rolled back to its
    /// savepoint, and those after it, whose writes were not sent, run again in a later group.
    /// </summary>
    private bool RunOnce(List<IWork> batch)
    {
        using var connection = source.OpenConnection();
        Statements.Later(connection, "BEGIN");
        Statements.Later(connection, "SAVEPOINT change");
        try
        {
            foreach (var group in batch.Where(w => w.Ahead is not null).GroupBy(w => w.Ahead!))
                group.Key(connection, group.Select(w => w.Id).Distinct().Order().ToArray());
        }
        catch (PostgresException e) when (IsRetryable(e))
        {
            return false;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            var work = batch[i];
            var mark = -1;
            try
            {
                if (work.Ahead is null)
                {
                    // Its statements may go another way than through the pipeline: what waits goes first.
                    Statements.SetOwner(connection, -1);
                    Statements.Flush(connection);
                }
                Statements.SetOwner(connection, i);
                mark = Statements.Mark(connection);
                work.Run(connection);
                Statements.SetOwner(connection, -1);
                Statements.Later(connection, "RELEASE change");
                if (i + 1 < batch.Count)
                    Statements.Later(connection, "SAVEPOINT change");
                // A change of its own may write any row: none locked ahead is trusted after it.
                if (work.Ahead is null)
                    Statements.ForgetKept(connection);
                work.Outcome = Outcome.Ran;
            }
            catch (Exception error) when (!IsUnavailable(error))
            {
                Statements.SetOwner(connection, -1);
                if (error is PostgresException sent && Statements.FailedOwner(connection) is { } owner && owner != i)
                {
                    if (owner < 0)
                        throw;
                    // An earlier change's write failed on its way: that change is undone, the rest of the group
                    // (whose writes were not sent) runs again.
                    Undo(connection, batch, owner, sent, i);
                    return Commit(connection, null);
                }
                if (mark >= 0)
                    Statements.Truncate(connection, mark);
                Statements.Later(connection, "ROLLBACK TO change");
                Statements.Later(connection, "RELEASE change");
                if (i + 1 < batch.Count)
                    Statements.Later(connection, "SAVEPOINT change");
                Statements.ForgetKept(connection);
                Settle(work, error);
            }
        }
        long? transaction = null;
        try
        {
            // What waits, and the transaction's number: a commit cut on its way can be looked up by it.
            transaction = Statements.Send(connection, new NpgsqlBatchCommand("SELECT txid_current()"), LastNumber);
        }
        catch (PostgresException e) when (!IsUnavailable(e) && Statements.FailedOwner(connection) is { } owner && owner >= 0)
        {
            Undo(connection, batch, owner, e, batch.Count);
        }
        return Commit(connection, transaction);
    }

    // The number is the batch's last result; the writes before it may answer rows of their own (a lock's).
    private static long? LastNumber(NpgsqlDataReader reader)
    {
        long? number = null;
        do
        {
            if (reader.FieldCount == 1 && reader.GetFieldType(0) == typeof(long) && reader.Read())
                number = reader.GetInt64(0);
        }
        while (reader.NextResult());
        return number;
    }

    private static void Settle(IWork work, Exception error)
    {
        work.Error = error;
        // A change that lost a lock (or a key) runs after the transaction that holds it; any other fault is its
        // own, told once the group's fate is known (a group run again on a fresh connection runs it again too).
        work.Outcome = error is PostgresException postgres && IsRetryable(postgres) ? Outcome.Again : Outcome.Failed;
    }

    // The failed write's change is the innermost savepoint: the ones after it were never sent.
    private static void Undo(NpgsqlConnection connection, List<IWork> batch, int owner, PostgresException error, int reached)
    {
        Statements.Truncate(connection, 0);
        Execute(connection, "ROLLBACK TO change; RELEASE change");
        Settle(batch[owner], error);
        for (var k = owner + 1; k < batch.Count; k++)
        {
            if (k <= reached || batch[k].Outcome is Outcome.Pending or Outcome.Ran)
                batch[k].Outcome = Outcome.Again;
        }
    }

    private bool Commit(NpgsqlConnection connection, long? transaction)
    {
        try
        {
            if (transaction is null)
            {
                using var number = new NpgsqlCommand("SELECT txid_current()", connection);
                transaction = Convert.ToInt64(number.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
            Execute(connection, "COMMIT");
        }
        catch (PostgresException e) when (IsRetryable(e))
        {
            return false;
        }
        catch (Exception e) when (IsUnavailable(e) && transaction is { } number)
        {
            throw new CommitUnknownException(e, number);
        }
        Interlocked.Increment(ref commits);
        return true;
    }

    /// <summary>
    /// Whether the transaction whose commit was cut on its way committed after all: true, false (it was rolled
    /// back, nothing of it written), or null when the database does not say in time.
    /// </summary>
    private bool? Committed(long transaction)
    {
        for (var attempt = 0; attempt < ReconnectDelays.Length; attempt++)
        {
            Reconnecting(attempt);
            try
            {
                using var connection = source.OpenConnection();
                using var command = new NpgsqlCommand("SELECT txid_status(@transaction)", connection);
                command.Parameters.AddWithValue("transaction", transaction);
                switch (command.ExecuteScalar() as string)
                {
                    case "committed":
                        Interlocked.Increment(ref commits);
                        return true;
                    case "aborted":
                        return false;
                    case null:
                        return null;
                }
                // Still in progress: the cut session is ending.
            }
            catch (Exception e) when (IsUnavailable(e))
            {
            }
        }
        return null;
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

    private sealed class CommitUnknownException(Exception inner, long transaction) : Exception("The commit's outcome is unknown.", inner)
    {
        public long Transaction => transaction;
    }

    private enum Outcome { Pending, Ran, Failed, Again }

    private interface IWork
    {
        LockAhead? Ahead { get; }
        long Id { get; }
        Outcome Outcome { get; set; }
        int Attempts { get; set; }
        Exception? Error { get; set; }
        void Run(NpgsqlConnection connection);
        void Complete();
        void Fail(Exception error);
    }

    private sealed class Work<T>(Func<DbConnection, T> change, LockAhead? ahead = null, long id = 0) : IWork
    {
        private T result = default!;

        public LockAhead? Ahead => ahead;
        public long Id => id;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Outcome Outcome { get; set; }
        public int Attempts { get; set; }
        public Exception? Error { get; set; }

        public void Run(NpgsqlConnection connection) => result = change(connection);

        public void Complete() => Completion.TrySetResult(result);

        public void Fail(Exception error) => Completion.TrySetException(error);
    }
}
