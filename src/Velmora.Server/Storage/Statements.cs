using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// Prepared statements kept per connection, for the paths every request takes. A connection is used by one
/// thread at a time (the writer, or a rented reader), so its cache needs no lock. PostgreSQL's connections
/// come from the pool anew each time: there the driver prepares the statements it sees often itself.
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

    private static DbCommand Fresh(DbConnection db, string sql, ReadOnlySpan<(string Name, object? Value)> args)
    {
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
