using System.Data.Common;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// PostgreSQL through one pooled data source, for any number of instances: each change is its own transaction
/// (read committed); the rows it reads then writes are taken <c>FOR UPDATE</c> or written as relative updates,
/// and a change that lost a deadlock, a serialization check or a race for a unique key is run again from the
/// start (changes are functions of the database alone, so running one again is safe).
/// </summary>
internal sealed class PostgresDatabase : Database
{
    private const int Attempts = 5;

    private readonly NpgsqlDataSource source;
    private long commits;

    public PostgresDatabase(string connectionString)
    {
        source = NpgsqlDataSource.Create(connectionString);
        try
        {
            PostgresMigrator.Migrate(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public override T Read<T>(Func<DbConnection, T> query)
    {
        using var connection = source.OpenConnection();
        return query(connection);
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, T> change)
    {
        for (var attempt = 1; ; attempt++)
        {
            var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
            await using (connection.ConfigureAwait(false))
            {
                var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
                await using (transaction.ConfigureAwait(false))
                {
                    try
                    {
                        var result = change(connection);
                        await transaction.CommitAsync().ConfigureAwait(false);
                        Interlocked.Increment(ref commits);
                        return result;
                    }
                    catch (PostgresException e) when (IsRetryable(e) && attempt < Attempts)
                    {
                        // Rolled back by the dispose; the change runs again on what the winner committed.
                    }
                }
            }
        }
    }

    // A unique key taken by a change that committed meanwhile: run again, the change's own check now sees it.
    private static bool IsRetryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.UniqueViolation;

    public override (long Commits, long Changes) WriteCounts => (Volatile.Read(ref commits), Volatile.Read(ref commits));

    /// <summary>The data source, for what runs beside the changes (the shared rate limits).</summary>
    public NpgsqlDataSource Source => source;

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
