using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// Prepared statements kept per connection, for the paths every request takes. A connection is used by one
/// thread at a time (the writer, or a rented reader), so its cache needs no lock. PostgreSQL's connections
/// come from the pool anew each time: there the driver prepares the statements it sees often itself, and what
/// costs is the round trip, so a change's last writes wait to be sent together (<see cref="RunLater"/>).
/// </summary>
internal static class Statements
{
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Caches = [];

    /// <summary>The connection's prepared command for <paramref name="sql"/>, with its parameters bound anew.</summary>
    public static DbCommand Prepared(this DbConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (db is not SqliteConnection)
            return Fresh(db, sql, args);
        var cache = Caches.GetOrCreateValue(db);
        if (!cache.TryGetValue(sql, out var command))
        {
            command = db.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in args)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }
            command.Prepare();
            cache[sql] = command;
        }
        for (var i = 0; i < args.Length; i++)
            command.Parameters[i].Value = args[i].Value ?? DBNull.Value;
        return command;
    }

    /// <summary>
    /// What waits to be sent on one PostgreSQL connection of a writer: the writes of its changes and the savepoints
    /// between them, each with the change it belongs to (-1: the writer's own), and the rows it locked ahead.
    /// </summary>
    private sealed class Pipeline
    {
        public readonly List<(NpgsqlBatchCommand Command, int Owner)> Waiting = [];
        public readonly Dictionary<long, object> Kept = [];
        public int Owner = -1;
        public int? FailedOwner;
        // The transaction's number, once the statement that asks for it was answered; NumberAsked while it waits.
        public long? Number;
        public bool NumberAsked;
        // Called once the number was read: what was sent before it (a last group's commit) is done.
        public Action? Numbered;
    }

    // The name the number's result set is told apart by from the rows of writes sent before it.
    private const string NumberColumn = "transaction_number";

    private static readonly ConditionalWeakTable<DbConnection, Pipeline> Pipelines = [];

    /// <summary>
    /// A write whose count nobody reads: on PostgreSQL it waits to be sent with the writes of the other changes
    /// of the group, in one round trip, before the next statement made through this class or the commit. Only for
    /// a change's last writes: a statement sent another way (Dapper) would overtake it. SQLite runs it at once.
    /// </summary>
    public static void RunLater(this DbConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (db is not NpgsqlConnection)
        {
            db.Run(sql, args);
            return;
        }
        var pipeline = Pipelines.GetOrCreateValue(db);
        pipeline.Waiting.Add((Command(sql, args), pipeline.Owner));
    }

    /// <summary>A statement of a batch with its named parameters (null as the database's null).</summary>
    public static NpgsqlBatchCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in args)
            command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        return command;
    }

    /// <summary>The writer's own statement (a savepoint, a release), sent with what waits.</summary>
    public static void Later(NpgsqlConnection db, string sql) => Later(db, new NpgsqlBatchCommand(sql));

    /// <summary>
    /// A statement of the writer's sent with what waits; <paramref name="owner"/> tells it apart when it fails
    /// (<see cref="FailedOwner"/>: -1 the group's own, -2 the next group's start).
    /// </summary>
    public static void Later(NpgsqlConnection db, NpgsqlBatchCommand command, int owner = -1) =>
        Pipelines.GetOrCreateValue(db).Waiting.Add((command, owner));

    /// <summary>
    /// Asks for the transaction's number with what waits: it is read as soon as the statements before it were
    /// answered, even when a later one fails (<see cref="Number"/>). Sent first in a transaction, before any write.
    /// </summary>
    public static void LaterNumber(NpgsqlConnection db, int owner = -1)
    {
        var pipeline = Pipelines.GetOrCreateValue(db);
        pipeline.Waiting.Add((new NpgsqlBatchCommand("SELECT txid_current() AS " + NumberColumn), owner));
        pipeline.NumberAsked = true;
    }

    /// <summary>
    /// Begins the next transaction after what waits (the last group's writes and commit), in the same round trip:
    /// what the last group locked ahead and its number are dropped, and <paramref name="numbered"/> is called
    /// as soon as the new number was read, before the rest of the batch is.
    /// </summary>
    public static void LaterBegin(NpgsqlConnection db, Action numbered)
    {
        var pipeline = Pipelines.GetOrCreateValue(db);
        pipeline.Kept.Clear();
        pipeline.Number = null;
        pipeline.Numbered = numbered;
        Later(db, new NpgsqlBatchCommand("BEGIN"), -2);
        LaterNumber(db, -2);
    }

    /// <summary>The transaction's number asked by <see cref="LaterNumber"/>, null until it was answered.</summary>
    public static long? Number(NpgsqlConnection db) => Pipelines.TryGetValue(db, out var p) ? p.Number : null;

    /// <summary>Forgets what a writer's connection held for its last group: nothing waits, nothing is kept.</summary>
    public static void Reset(NpgsqlConnection db)
    {
        var pipeline = Pipelines.GetOrCreateValue(db);
        pipeline.Waiting.Clear();
        pipeline.Kept.Clear();
        pipeline.Owner = -1;
        pipeline.FailedOwner = null;
        pipeline.Number = null;
        pipeline.NumberAsked = false;
        pipeline.Numbered = null;
    }

    /// <summary>The change whose writes <see cref="RunLater"/> now records.</summary>
    public static void SetOwner(NpgsqlConnection db, int owner) => Pipelines.GetOrCreateValue(db).Owner = owner;

    /// <summary>How many statements wait; <see cref="Truncate"/> drops those recorded after.</summary>
    public static int Mark(NpgsqlConnection db) => Pipelines.GetOrCreateValue(db).Waiting.Count;

    public static void Truncate(NpgsqlConnection db, int mark)
    {
        var waiting = Pipelines.GetOrCreateValue(db).Waiting;
        // A send in between took everything.
        if (mark < waiting.Count)
            waiting.RemoveRange(mark, waiting.Count - mark);
    }

    /// <summary>The change whose statement failed in the last send, when it was one of the changes'.</summary>
    public static int? FailedOwner(NpgsqlConnection db) => Pipelines.TryGetValue(db, out var p) ? p.FailedOwner : null;

    /// <summary>Sends what waits on <paramref name="db"/> in one round trip.</summary>
    public static void Flush(NpgsqlConnection db) => Send<int>(db, null, null);

    /// <summary>
    /// Sends what waits, then <paramref name="last"/>, in one round trip; <paramref name="read"/> reads the result
    /// sets (the waiting writes have none that it is shown).
    /// </summary>
    public static T? Send<T>(NpgsqlConnection db, NpgsqlBatchCommand? last, Func<NpgsqlDataReader, T>? read)
    {
        var pipeline = Pipelines.GetOrCreateValue(db);
        pipeline.FailedOwner = null;
        if (pipeline.Waiting.Count == 0 && last is null)
            return default;
        var sent = pipeline.Waiting.ToList();
        pipeline.Waiting.Clear();
        var number = pipeline.NumberAsked && pipeline.Number is null;
        pipeline.NumberAsked = false;
        var numbered = pipeline.Numbered;
        pipeline.Numbered = null;
        using var batch = new NpgsqlBatch(db);
        foreach (var (command, _) in sent)
            batch.BatchCommands.Add(command);
        if (last is not null)
            batch.BatchCommands.Add(last);
        try
        {
            if (read is null && !number)
            {
                batch.ExecuteNonQuery();
                return default;
            }
            using var reader = batch.ExecuteReader();
            if (number)
            {
                // The last group's writes, sent before it, may answer rows of their own.
                while (reader.FieldCount == 0 || reader.GetName(0) != NumberColumn)
                {
                    if (!reader.NextResult())
                        return default;
                }
                if (reader.Read())
                    pipeline.Number = reader.GetInt64(0);
                numbered?.Invoke();
                if (!reader.NextResult())
                    return default;
            }
            if (read is null)
            {
                while (reader.NextResult())
                {
                }
                return default;
            }
            return read(reader);
        }
        catch (PostgresException)
        {
            // The failed statement is the first the server did not complete: those before it have their type.
            foreach (var (command, owner) in sent)
            {
                if (command.StatementType == StatementType.Unknown)
                {
                    pipeline.FailedOwner = owner;
                    break;
                }
            }
            throw;
        }
    }

    /// <summary>Keeps a row locked ahead for the change that will ask for it (once).</summary>
    public static void Keep(NpgsqlConnection db, long id, object row) => Pipelines.GetOrCreateValue(db).Kept[id] = row;

    /// <summary>The row kept for <paramref name="id"/>, handed out once; null when none is kept.</summary>
    public static T? TakeKept<T>(DbConnection db, long id) where T : class =>
        db is NpgsqlConnection && Pipelines.TryGetValue(db, out var pipeline) && pipeline.Kept.Remove(id, out var row) ? row as T : null;

    /// <summary>Forgets the rows kept: a change that may have written them ran.</summary>
    public static void ForgetKept(NpgsqlConnection db)
    {
        if (Pipelines.TryGetValue(db, out var pipeline))
            pipeline.Kept.Clear();
    }

    private static DbCommand Fresh(DbConnection db, string sql, ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (db is NpgsqlConnection postgres && Pipelines.TryGetValue(db, out var pipeline) && pipeline.Waiting.Count > 0)
            Flush(postgres);
        var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static int Run(this DbConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var command = db.Prepared(sql, args);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            if (db is not SqliteConnection)
                command.Dispose();
        }
    }

    /// <summary>
    /// What a change appends to the read of a row it then writes: PostgreSQL locks it until the commit; SQLite's
    /// single writer already holds the whole file.
    /// </summary>
    public static string ForUpdate(DbConnection db) => db is SqliteConnection ? "" : " FOR UPDATE";

    /// <summary>Disposes the cached commands, before the connection itself is closed.</summary>
    public static void Forget(DbConnection db)
    {
        if (!Caches.TryGetValue(db, out var cache))
            return;
        foreach (var command in cache.Values)
            command.Dispose();
        Caches.Remove(db);
    }
}
