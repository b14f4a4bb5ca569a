using System.Data.Common;
using System.Collections.Concurrent;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// PostgreSQL through one pooled data source, for any number of instances. Changes that arrive together are
/// grouped into one transaction (read committed) by a few writers, and are answered once that transaction
/// committed: one commit, and one flush of the log, serves many requests; a change that fails undoes only itself
/// (<see cref="RunOnce"/>). The rows a change reads then writes are taken <c>FOR UPDATE</c> or written as relative
/// updates; a change that lost a deadlock, a serialization check or a race for a unique key is undone and run again
/// in a later transaction, once the locks it waited for are free (changes are functions of the database alone, so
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
    private long pipelined;
    // Writers waiting for a change.
    private int idle;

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

    /// <summary>Groups whose transaction began, and rows were locked, with the last group's commit.</summary>
    internal long Pipelined => Volatile.Read(ref pipelined);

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
        var next = new List<IWork>(MaxBatch);
        // Each writer keeps its own connection from group to group: no pool to rent from and no reset of the
        // session before each group. One that failed in any way is closed, and the next group opens another.
        NpgsqlConnection? connection = null;
        // Whether the next group's transaction was begun, and its rows locked, with the last group's commit.
        var opened = false;
        while (true)
        {
            if (next.Count == 0)
            {
                Interlocked.Increment(ref idle);
                queued.Wait();
                Interlocked.Decrement(ref idle);
                Take(next, first: true);
            }
            (batch, next) = (next, batch);
            if (batch.Count == 0 && closing)
            {
                connection?.Dispose();
                return;
            }
            if (batch.Count > 0)
                RunBatch(batch, next, ref connection, ref opened);
            batch.Clear();
        }
    }

    /// <summary>
    /// Adds what waits to <paramref name="into"/>, up to a full group, without waiting; <paramref name="first"/>:
    /// the writer already took one count of the queue.
    /// </summary>
    private void Take(List<IWork> into, bool first = false)
    {
        // Each queued change counts once: what this writer takes, no other writer waits for. A count without a
        // change is the wake-up of closing, passed on to the next writer.
        var wakeUp = false;
        while (into.Count < MaxBatch && (first || queued.Wait(0)))
        {
            first = false;
            if (queue.TryDequeue(out var work))
                into.Add(work);
            else
                wakeUp = true;
        }
        if (wakeUp)
            queued.Release();
    }

    private void RunBatch(List<IWork> batch, List<IWork> next, ref NpgsqlConnection? connection, ref bool opened)
    {
        // Changes that failed a group run without their savepoint: told at the end, the others run again without them.
        var settled = new List<IWork>();
        var attempt = 0;
        var answered = false;
        void Answer()
        {
            if (answered)
                return;
            answered = true;
            var done = 0;
            foreach (var work in batch.Concat(settled))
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
        while (batch.Count > 0)
        {
            foreach (var work in batch)
                work.Outcome = Outcome.Pending;
            var result = Result.Refused;
            var begun = opened;
            opened = false;
            try
            {
                connection ??= source.OpenConnection();
                result = RunOnce(connection, batch, begun, next, Answer, out opened);
                if (result == Result.Aborted)
                {
                    settled.AddRange(batch.Where(w => w.Outcome is Outcome.Failed or Outcome.Again));
                    batch.RemoveAll(w => w.Outcome is Outcome.Failed or Outcome.Again);
                    continue;
                }
                if (result == Result.Refused)
                {
                    // The commit (or the group's locks) lost a serialization check: nothing was written, all of it
                    // runs again.
                    foreach (var work in batch)
                        work.Outcome = Outcome.Again;
                }
                break;
            }
            catch (CommitUnknownException error)
            {
                // The connection broke during the commit: the database says whether it happened. Rolled back, the
                // group runs again; unknown, nobody is told it did.
                var committed = Committed(error.Transaction);
                if (committed == true)
                    break;
                if (committed == false && ++attempt < ReconnectDelays.Length)
                    continue;
                foreach (var work in batch)
                    work.Fail(error.InnerException!);
                batch.Clear();
                break;
            }
            catch (Exception error) when (IsUnavailable(error) && attempt + 1 < ReconnectDelays.Length)
            {
                // Nothing was committed: the whole group runs again on a fresh connection.
                Reconnecting(attempt++);
            }
#pragma warning disable CA1031 // the group could not run: each of its changes is told so
            catch (Exception error)
#pragma warning restore CA1031
            {
                foreach (var work in batch)
                    work.Fail(error);
                batch.Clear();
                break;
            }
            finally
            {
                // A commit, or a rollback of the whole group, leaves the session as it found it (or with the next
                // group begun); anything else may leave a transaction open.
                if (result is Result.Refused or Result.CommittedLeftOpen)
                {
                    connection?.Dispose();
                    connection = null;
                    opened = false;
                }
            }
        }
        Answer();
    }

    // CommittedLeftOpen: committed, but the next group's start failed after the commit and left the session in a
    // transaction nobody owns.
    private enum Result { Committed, Refused, Aborted, CommittedLeftOpen }

    /// <summary>
    /// Runs the group in one transaction. The rows of the changes that name theirs are locked first, in one
    /// statement, with the transaction's number; the writes waiting to be sent and the commit go together, and with
    /// them the next group's start when changes wait (<paramref name="next"/>), so that a group costs one round trip
    /// while the writer is busy and two when it is not. <paramref name="begun"/>: this group's start went with the
    /// last group's commit. The changes that name their row run in the transaction itself: a row locked by the
    /// transaction and written in a savepoint of it would cost PostgreSQL a multixact for each write. Every other
    /// change runs in a savepoint of its own, and what waits is sent before it. A failed change in a savepoint is
    /// rolled back to it, and those after it, whose writes were not sent, run again in a later group; a failed change
    /// outside one rolls back the whole group (Aborted), which then runs again without it. Refused: the group's locks
    /// or its commit lost a serialization check, nothing was written. <paramref name="answer"/> tells the group's
    /// changes as soon as the commit is known, before the next group's rows are read.
    /// </summary>
    private Result RunOnce(NpgsqlConnection connection, List<IWork> batch, bool begun, List<IWork> next, Action answer, out bool opened)
    {
        opened = false;
        if (!begun)
        {
            Statements.Reset(connection);
            Statements.Later(connection, "BEGIN");
            // The number lets a commit cut on its way be looked up (txid_status).
            Statements.LaterNumber(connection);
            try
            {
                LockAhead(connection, batch);
            }
            catch (PostgresException e) when (IsRetryable(e))
            {
                return Result.Refused;
            }
        }
        for (var i = 0; i < batch.Count; i++)
        {
            var work = batch[i];
            var own = work.Ahead is null;
            var mark = -1;
            try
            {
                if (own)
                {
                    // Its statements may go another way than through the pipeline: what waits, and its savepoint,
                    // go first.
                    Statements.SetOwner(connection, -1);
                    Statements.Later(connection, "SAVEPOINT change");
                    Statements.Flush(connection);
                }
                Statements.SetOwner(connection, i);
                mark = Statements.Mark(connection);
                work.Run(connection);
                Statements.SetOwner(connection, -1);
                if (own)
                {
                    Statements.Later(connection, "RELEASE change");
                    // A change of its own may write any row: none locked ahead is trusted after it.
                    Statements.ForgetKept(connection);
                }
                work.Outcome = Outcome.Ran;
            }
            catch (Exception error) when (!IsUnavailable(error))
            {
                Statements.SetOwner(connection, -1);
                // A statement sent with others is the change's that recorded it; any other fault is this change's.
                var owner = error is PostgresException && Statements.FailedOwner(connection) is { } sent ? sent : i;
                if (owner < 0)
                    throw;
                if (batch[owner].Ahead is not null)
                    return Abort(connection, batch[owner], error);
                if (owner != i)
                {
                    // An earlier change's write failed on its way: that change is undone, the rest of the group
                    // (whose writes were not sent) runs again.
                    Undo(connection, batch, owner, (PostgresException)error, i);
                    return Commit(connection, Statements.Number(connection)) ? Result.Committed : Result.Refused;
                }
                Statements.Truncate(connection, mark);
                Statements.Later(connection, "ROLLBACK TO change");
                Statements.Later(connection, "RELEASE change");
                Statements.ForgetKept(connection);
                Settle(work, error);
            }
        }
        if (Statements.Number(connection) is not { } transaction)
        {
            // Nothing was sent yet: the number first, so that the commit's outcome can be known if it is cut.
            if (SendWaiting(connection, batch, null, null) is { } failed)
                return failed;
            transaction = Statements.Number(connection)!.Value;
        }
        // Changes that came while every writer was busy: the next group begins with this one's commit. Only worth it
        // when it locks rows ahead (a round trip of its own otherwise). A writer that waits takes them sooner.
        if (Volatile.Read(ref idle) == 0)
            Take(next);
        if (next.Exists(w => w.Ahead is not null))
            return CommitAndBegin(connection, batch, next, transaction, answer, out opened);
        try
        {
            // What waits and the commit, in one round trip.
            if (SendWaiting(connection, batch, new NpgsqlBatchCommand("COMMIT"), transaction) is { } failed)
                return failed;
        }
        catch (PostgresException e) when (!IsUnavailable(e) && Statements.FailedOwner(connection) is null && IsRetryable(e))
        {
            // The commit itself was refused: nothing was written.
            return Result.Refused;
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            throw new CommitUnknownException(e, transaction);
        }
        Interlocked.Increment(ref commits);
        return Result.Committed;
    }

    // The rows of the group's changes that name theirs, locked in one statement per kind with what waits.
    private static void LockAhead(NpgsqlConnection connection, List<IWork> batch)
    {
        foreach (var group in batch.Where(w => w.Ahead is not null).GroupBy(w => w.Ahead!))
            group.Key(connection, group.Select(w => w.Id).Distinct().Order().ToArray());
    }

    /// <summary>
    /// What waits, the commit, then the next group's start and locks, in one round trip. The group is answered as
    /// soon as the next transaction's number is read (the commit before it is then done); a fault after that belongs
    /// to the next group's start, which wrote nothing: the group stays committed, the next one starts again.
    /// </summary>
    private Result CommitAndBegin(NpgsqlConnection connection, List<IWork> batch, List<IWork> next, long transaction,
        Action answer, out bool opened)
    {
        opened = false;
        var commit = new NpgsqlBatchCommand("COMMIT");
        var committed = false;
        void Done()
        {
            if (committed)
                return;
            committed = true;
            Interlocked.Increment(ref commits);
            answer();
        }
        Statements.Later(connection, commit);
        Statements.LaterBegin(connection, Done);
        try
        {
            LockAhead(connection, next);
            // A lock-ahead that had nothing to send left the commit waiting.
            if (!committed)
                Statements.Flush(connection);
            if (!committed)
                throw new InvalidOperationException("The commit was sent but its outcome not read.");
            opened = true;
            Interlocked.Increment(ref pipelined);
            return Result.Committed;
        }
        catch (Exception) when (committed || commit.StatementType != StatementType.Unknown)
        {
            Done();
            return Result.CommittedLeftOpen;
        }
        catch (PostgresException e) when (!IsUnavailable(e) && Statements.FailedOwner(connection) is { } owner && owner >= 0)
        {
            // A write of this group failed on its way: nothing after it ran, the next group's start neither.
            return WriteFailed(connection, batch, owner, e, transaction);
        }
        catch (PostgresException e) when (!IsUnavailable(e) && IsRetryable(e))
        {
            // The commit itself was refused: nothing was written.
            return Result.Refused;
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            throw new CommitUnknownException(e, transaction);
        }
    }

    /// <summary>
    /// Sends what waits, then <paramref name="last"/>; null when all of it ran. When a change's write failed on its
    /// way: a change in a savepoint is undone, those after it run again, and what was before it is committed; a
    /// change outside one aborts the group.
    /// </summary>
    private Result? SendWaiting(NpgsqlConnection connection, List<IWork> batch, NpgsqlBatchCommand? last, long? transaction)
    {
        try
        {
            Statements.Send<int>(connection, last, null);
            return null;
        }
        catch (PostgresException e) when (!IsUnavailable(e) && Statements.FailedOwner(connection) is { } owner && owner >= 0)
        {
            return WriteFailed(connection, batch, owner, e, transaction ?? Statements.Number(connection));
        }
    }

    // A change's write failed on its way: one in a savepoint is undone, those after it run again, and what was before
    // it is committed; one outside a savepoint aborts the group.
    private Result WriteFailed(NpgsqlConnection connection, List<IWork> batch, int owner, PostgresException error, long? transaction)
    {
        if (batch[owner].Ahead is not null)
            return Abort(connection, batch[owner], error);
        Undo(connection, batch, owner, error, batch.Count);
        return Commit(connection, transaction) ? Result.Committed : Result.Refused;
    }

    // The whole group is rolled back; the change at fault is told (or runs again later), the others run again now.
    private static Result Abort(NpgsqlConnection connection, IWork culprit, Exception error)
    {
        Statements.Reset(connection);
        Execute(connection, "ROLLBACK");
        Settle(culprit, error);
        return Result.Aborted;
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
