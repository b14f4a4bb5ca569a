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

    private static readonly ConditionalWeakTable<DbConnection, List<NpgsqlBatchCommand>> Later = [];

    /// <summary>
    /// A write whose count nobody reads: on PostgreSQL it is sent with the change's other waiting writes in one
    /// round trip when the change ends (or before its next statement through this class). Only for a change's
    /// last writes: a statement sent another way (Dapper) would overtake it. SQLite runs it at once.
    /// </summary>
    public static void RunLater(this DbConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (db is not NpgsqlConnection)
        {
            db.Run(sql, args);
            return;
        }
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in args)
            command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        Later.GetOrCreateValue(db).Add(command);
    }

    /// <summary>Sends the writes waiting on <paramref name="db"/>, then <paramref name="then"/>, in one round trip.</summary>
    public static void Flush(NpgsqlConnection db, params ReadOnlySpan<string> then)
    {
        var waiting = Later.TryGetValue(db, out var list) ? list : null;
        if ((waiting?.Count ?? 0) + then.Length == 0)
            return;
        using var batch = new NpgsqlBatch(db);
        if (waiting is not null)
        {
            foreach (var command in waiting)
                batch.BatchCommands.Add(command);
            waiting.Clear();
        }
        foreach (var sql in then)
            batch.BatchCommands.Add(new NpgsqlBatchCommand(sql));
        batch.ExecuteNonQuery();
    }

    /// <summary>Drops the writes still waiting, of a change that failed.</summary>
    public static void DropLater(DbConnection db)
    {
        if (Later.TryGetValue(db, out var list))
            list.Clear();
    }

    private static DbCommand Fresh(DbConnection db, string sql, ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (db is NpgsqlConnection postgres && Later.TryGetValue(db, out var waiting) && waiting.Count > 0)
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
