using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// Applies the embedded scripts <c>NNN_name.sql</c> in order; <c>PRAGMA user_version</c> holds the last one
/// applied. Each script runs in its own write transaction, so two instances starting together apply it once.
/// </summary>
internal static class Migrator
{
    public static IReadOnlyList<(int Version, string Sql)> Scripts { get; } = LoadScripts("Velmora.Server.Storage.Migrations.");

    public static int Migrate(SqliteConnection connection)
    {
        foreach (var (version, sql) in Scripts)
        {
            Execute(connection, "BEGIN IMMEDIATE;");
            try
            {
                if (CurrentVersion(connection) < version)
                    Execute(connection, sql + $";\nPRAGMA user_version = {version};");
                Execute(connection, "COMMIT;");
            }
            catch
            {
                Execute(connection, "ROLLBACK;");
                throw;
            }
        }
        return CurrentVersion(connection);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static int CurrentVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The scripts <c>NNN_name.sql</c> right under <paramref name="prefix"/>, in order.</summary>
    internal static List<(int Version, string Sql)> LoadScripts(string prefix)
    {
        var assembly = typeof(Migrator).Assembly;
        var scripts = new List<(int, string)>();
        foreach (var name in assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && char.IsAsciiDigit(n[prefix.Length])))
        {
            var file = name[prefix.Length..];
            var version = int.Parse(file.AsSpan(0, file.IndexOf('_', StringComparison.Ordinal)), System.Globalization.CultureInfo.InvariantCulture);
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            scripts.Add((version, reader.ReadToEnd()));
        }
        // Two scripts of one number would leave one of them silently never applied.
        var duplicate = scripts.GroupBy(s => s.Item1).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new InvalidOperationException($"Two migration scripts under {prefix} are numbered {duplicate.Key}.");
        return scripts.OrderBy(s => s.Item1).ToList();
    }
}
