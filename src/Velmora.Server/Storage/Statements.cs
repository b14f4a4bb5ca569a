using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// Prepared statements kept per connection, for the paths every request takes. A connection is used by one
/// thread at a time (the writer, or a rented reader), so its cache needs no lock.
/// </summary>
internal static class Statements
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Caches = [];

    /// <summary>The connection's prepared command for <paramref name="sql"/>, with its parameters bound anew.</summary>
    public static SqliteCommand Prepared(this SqliteConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var cache = Caches.GetOrCreateValue(db);
        if (!cache.TryGetValue(sql, out var command))
        {
            command = db.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in args)
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            command.Prepare();
            cache[sql] = command;
        }
        for (var i = 0; i < args.Length; i++)
            command.Parameters[i].Value = args[i].Value ?? DBNull.Value;
        return command;
    }

    public static int Run(this SqliteConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args) =>
        db.Prepared(sql, args).ExecuteNonQuery();

    /// <summary>Disposes the cached commands, before the connection itself is closed.</summary>
    public static void Forget(SqliteConnection db)
    {
        if (!Caches.TryGetValue(db, out var cache))
            return;
        foreach (var command in cache.Values)
            command.Dispose();
        Caches.Remove(db);
    }
}
