using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// Applies the embedded PostgreSQL scripts in order, each in its own transaction, recording the last one in
/// <c>schema_version</c>. An advisory lock held for the whole run makes instances that start together wait for
/// the first one, which migrates once; the others then find nothing left to do.
/// </summary>
internal static class PostgresMigrator
{
    // Any constant that no other program on the same database uses for its own advisory lock.
    private const long LockKey = 0x56656C6D6F7261; // "Velmora"

    public static IReadOnlyList<(int Version, string Sql)> Scripts { get; } = Migrator.LoadScripts("Velmora.Server.Storage.Migrations.Postgres.");

    public static int Migrate(NpgsqlDataSource source)
    {
        using var connection = source.OpenConnection();
        Execute(connection, $"SELECT pg_advisory_lock({LockKey})");
        try
        {
            Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            var current = CurrentVersion(connection);
            foreach (var (version, sql) in Scripts.Where(s => s.Version > current))
            {
                using var transaction = connection.BeginTransaction();
                Execute(connection, sql);
                Execute(connection, "DELETE FROM schema_version");
                Execute(connection, $"INSERT INTO schema_version (version) VALUES ({version})");
                transaction.Commit();
                current = version;
            }
            return current;
        }
        finally
        {
            Execute(connection, $"SELECT pg_advisory_unlock({LockKey})");
        }
    }

    public static int CurrentVersion(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", connection);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
