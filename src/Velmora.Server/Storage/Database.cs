using System.Data.Common;
using Dapper;
using Velmora.Server.Settings;

namespace Velmora.Server.Storage;

/// <summary>
/// Where the service keeps its data. Every change is one function of an open connection, run in one transaction
/// and answered only once committed; a change that throws changes nothing. The SQLite file (the embedded
/// default) groups the changes of concurrent requests into one commit on a single writer; PostgreSQL runs each
/// change in its own transaction, with the rows it reads then writes locked for it, so several instances can
/// share one database.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    // The stores map snake_case columns onto their rows' properties.
    static Database() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    /// <summary>Runs a query outside any change; it sees every change whose request was answered.</summary>
    public abstract T Read<T>(Func<DbConnection, T> query);

    /// <summary>Runs a change; the task ends once it is committed (or has failed alone).</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, T> change);

    /// <summary>Commits made and changes committed so far: their ratio is the grouping achieved.</summary>
    public abstract (long Commits, long Changes) WriteCounts { get; }

    /// <summary>True when the database answers a trivial query.</summary>
    public bool IsReachable()
    {
        try
        {
            return Read(db =>
            {
                using var command = db.CreateCommand();
                command.CommandText = "SELECT 1";
                return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 1;
            });
        }
        catch (DbException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Opens (and migrates) the database the options name.</summary>
    public static Database Open(ServiceOptions options) =>
        IsPostgres(options)
            ? new PostgresDatabase(options.ConnectionString!)
            : new SqliteDatabase(SqliteDatabase.BuildConnectionString(options));

    public static bool IsPostgres(ServiceOptions options) =>
        string.Equals(options.Database.Provider, Postgres, StringComparison.OrdinalIgnoreCase);

    public abstract ValueTask DisposeAsync();
}
