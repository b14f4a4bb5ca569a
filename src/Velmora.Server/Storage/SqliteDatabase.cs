using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Velmora.Server.Settings;

namespace Velmora.Server.Storage;

/// <summary>
/// The SQLite file: a pool of read connections, and one writer that groups the changes of concurrent requests
/// into one durable transaction. Each change still runs in its own savepoint, so a change that fails rolls back
/// alone, and no request is answered before the commit that holds its change.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private const int MaxBatch = 512;

    private readonly string connectionString;
    /// <summary>
    /// Read connections open at once. Past it a request waits for a free one: a burst of readers would
    /// otherwise open a connection each, and each keeps its page cache for good.
    /// </summary>
    public static readonly int MaxReaders = Math.Clamp(Environment.ProcessorCount * 2, 4, 64);

    private readonly ConcurrentBag<SqliteConnection> readers = [];
    private readonly SemaphoreSlim readerSlots = new(MaxReaders, MaxReaders);
    private readonly Channel<IWork> queue = Channel.CreateUnbounded<IWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection writer;
    private readonly Thread writerThread;

    public SqliteDatabase(string connectionString)
    {
        this.connectionString = connectionString;
        writer = Open(write: true);
        Execute(writer, "PRAGMA journal_mode = WAL;");
        Migrator.Migrate(writer);
        writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "Velmora database writer" };
        writerThread.Start();
    }

    public static string BuildConnectionString(ServiceOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
            return options.ConnectionString;
        var directory = options.ResolveDataDirectory();
        PrivateFiles.CreateFolder(directory);
        var file = Path.Combine(directory, "velmora.db");
        PrivateFiles.Database(file);
        return new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Readers waiting for a free connection now.</summary>
    internal int ReadersWaiting => Volatile.Read(ref readersWaiting);

    private int readersWaiting;

    // SQLite answers in process: its async calls complete at once, so only the wait for a free connection yields.
    public override async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> query, CancellationToken cancellation = default)
    {
        if (!readerSlots.Wait(0, CancellationToken.None))
        {
            Interlocked.Increment(ref readersWaiting);
            try
            {
                await readerSlots.WaitAsync(cancellation).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref readersWaiting);
            }
        }
        try
        {
            if (!readers.TryTake(out var connection))
                connection = Open(write: false);
            try
            {
                return await query(connection, cancellation).ConfigureAwait(false);
            }
            finally
            {
                readers.Add(connection);
            }
        }
        finally
        {
            readerSlots.Release();
        }
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, T> change)
    {
        var work = new Work<T>(change);
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(work), this);
        return work.Completion.Task;
    }

    private SqliteConnection Open(bool write)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // FULL: a commit is on disk before the request that made it is answered.
        Execute(connection, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL;"
            + (write ? "" : " PRAGMA query_only = ON;"));
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // The writer's own statements, prepared once.
    private void Step(string sql) => writer.Run(sql);

    private void WriteLoop()
    {
        var batch = new List<IWork>(MaxBatch);
        var reader = queue.Reader;
        while (true)
        {
            try
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                    return;
            }
            catch (ChannelClosedException)
            {
                return;
            }
            while (batch.Count < MaxBatch && reader.TryRead(out var work))
                batch.Add(work);
            RunBatch(batch);
            batch.Clear();
        }
    }

    /// <summary>Commits made and changes committed so far: their ratio is the grouping achieved.</summary>
    public override (long Commits, long Changes) WriteCounts => (Volatile.Read(ref commits), Volatile.Read(ref changes));

    private long commits;
    private long changes;

    private void RunBatch(List<IWork> batch)
    {
        try
        {
            // Plain BEGIN/COMMIT, so that changes need not carry a transaction object.
            Step("BEGIN IMMEDIATE");
            foreach (var work in batch)
            {
                Step("SAVEPOINT change");
                try
                {
                    work.Run(writer);
                    Step("RELEASE change");
                }
#pragma warning disable CA1031 // one change's fault must not take the others down
                catch (Exception error)
#pragma warning restore CA1031
                {
                    Step("ROLLBACK TO change");
                    Step("RELEASE change");
                    work.Fail(error);
                }
            }
            Step("COMMIT");
            Volatile.Write(ref commits, commits + 1);
            Volatile.Write(ref changes, changes + batch.Count);
        }
#pragma warning disable CA1031 // the commit failed: every change of the batch is lost and said so
        catch (Exception error)
#pragma warning restore CA1031
        {
            RollbackQuietly();
            foreach (var work in batch)
                work.Fail(error);
            return;
        }
        foreach (var work in batch)
            work.Complete();
    }

    private void RollbackQuietly()
    {
        try
        {
            Step("ROLLBACK");
        }
        catch (SqliteException)
        {
            // The transaction is already gone.
        }
    }

    public override async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.Run(() => writerThread.Join()).ConfigureAwait(false);
        Statements.Forget(writer);
        writer.Dispose();
        while (readers.TryTake(out var connection))
        {
            Statements.Forget(connection);
            connection.Dispose();
        }
    }

    private interface IWork
    {
        void Run(SqliteConnection connection);
        void Complete();
        void Fail(Exception error);
    }

    private sealed class Work<T>(Func<DbConnection, T> change) : IWork
    {
        private T result = default!;
        private bool failed;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Run(SqliteConnection connection) => result = change(connection);

        public void Complete()
        {
            if (!failed)
                Completion.TrySetResult(result);
        }

        public void Fail(Exception error)
        {
            failed = true;
            Completion.TrySetException(error);
        }
    }
}
