using System.Data.Common;
using Dapper;
using Velmora.Server.Settings;

namespace Velmora.Server.Storage;

/// <summary>
/// Where the service keeps its data. Every change is one function of an open connection, run in one transaction
/// and answered only once committed; a change that throws changes nothing. The SQLite file (the embedded
/// default) groups the changes of concurrent requests into one commit on a single writer; PostgreSQL groups them
/// too, on a few writers, with the rows a change reads then writes locked for it, so several instances can share
/// one database.
/// </summary>
/// <summary>Locks rows, in the order of their ids, for a group of changes, each kept for the change that loads it.</summary>
internal delegate void LockAhead(Npgsql.NpgsqlConnection db, long[] ids);

internal abstract class Database : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    // The stores map snake_case columns onto their rows' properties.
    static Database() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    /// <summary>
    /// Runs a query outside any change; it sees every change whose request was answered. The query gets the
    /// cancellation to pass on to its statements.
    /// </summary>
    public abstract Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> query, CancellationToken cancellation = default);

    /// <summary>Runs a change; the task ends once it is committed (or has failed alone).</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, T> change);

    /// <summary>
    /// As <see cref="WriteAsync{T}(Func{DbConnection, T})"/>, for a change that begins by loading for update the
    /// row <paramref name="id"/> that <paramref name="lockAhead"/> locks (a player's), and makes its other
    /// statements through <see cref="Statements"/>: PostgreSQL then locks the rows of a whole group of such
    /// changes in one statement, and sends their last writes together.
    /// </summary>
    public virtual Task<T> WriteAsync<T>(Func<DbConnection, T> change, LockAhead lockAhead, long id) => WriteAsync(change);

    /// <summary>Commits made and changes committed so far: their ratio is the grouping achieved.</summary>
    public abstract (long Commits, long Changes) WriteCounts { get; }

    /// <summary>
    /// True when the database answers a query of the service's own tables: a server that accepts connections but
    /// has lost the schema, or is still starting, is not ready.
    /// </summary>
    public async Task<bool> IsReachableAsync(CancellationToken cancellation = default)
    {
        try
        {
            return await ReadAsync(async (db, cancel) =>
            {
                await using var command = db.CreateCommand();
                command.CommandText = "SELECT count(*) FROM users WHERE id = 0";
                return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not null;
            }, cancellation).ConfigureAwait(false);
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

    /// <summary>
    /// The seam of session drops: tells every instance on this database that the user's session changed (null:
    /// everybody's), so that none answers from a session it checked before. One instance alone has nothing to tell.
    /// </summary>
    public virtual Task AnnounceSessionChangeAsync(long? userId) => Task.CompletedTask;

    /// <summary>Raised when an instance (this one too) announced a session change.</summary>
    public event Action<long?>? SessionsChanged;

    protected void RaiseSessionsChanged(long? userId) => SessionsChanged?.Invoke(userId);

    /// <summary>
    /// The database did not answer (a broken or refused connection, a server shutting down or starting): the
    /// request may be tried again later, and is answered 503 rather than as a fault of ours.
    /// </summary>
    public static bool IsUnavailable(Exception error) => error switch
    {
        Npgsql.PostgresException postgres => postgres.SqlState.StartsWith("08", StringComparison.Ordinal)
            || postgres.SqlState is Npgsql.PostgresErrorCodes.AdminShutdown or Npgsql.PostgresErrorCodes.CrashShutdown
                or Npgsql.PostgresErrorCodes.CannotConnectNow or Npgsql.PostgresErrorCodes.TooManyConnections,
        Npgsql.NpgsqlException => true,
        _ => error.InnerException is { } inner && IsUnavailable(inner),
    };

    /// <summary>Opens (and migrates) the database the options name.</summary>
    public static Database Open(ServiceOptions options) =>
        IsPostgres(options)
            ? new PostgresDatabase(options.ConnectionString!)
            : new SqliteDatabase(SqliteDatabase.BuildConnectionString(options));

    /// <summary>Why the connection string cannot be used with the options' provider, or null when it can.</summary>
    public static string? ConnectionStringProblem(ServiceOptions options)
    {
        try
        {
            if (IsPostgres(options))
                _ = new Npgsql.NpgsqlConnectionStringBuilder(options.ConnectionString);
            else
                _ = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(options.ConnectionString);
            return null;
        }
        catch (ArgumentException e)
        {
            // The builders name the keyword or the position at fault, never a value.
            return e.Message;
        }
    }

    /// <summary>Which database the options name, for the log: never a password or another secret of the connection string.</summary>
    public static string Describe(ServiceOptions options)
    {
        if (IsPostgres(options))
        {
            var postgres = new Npgsql.NpgsqlConnectionStringBuilder(options.ConnectionString);
            return $"postgres, database \"{postgres.Database}\" on {postgres.Host}:{postgres.Port} as \"{postgres.Username}\"";
        }
        var file = string.IsNullOrWhiteSpace(options.ConnectionString)
            ? Path.Combine(options.ResolveDataDirectory(), "velmora.db")
            : new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(options.ConnectionString).DataSource;
        return $"sqlite, file {file}";
    }

    public static bool IsPostgres(ServiceOptions options) =>
        string.Equals(options.Database.Provider, Postgres, StringComparison.OrdinalIgnoreCase);

    public abstract ValueTask DisposeAsync();
}
