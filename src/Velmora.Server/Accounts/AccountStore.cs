using System.Data.Common;
using Dapper;
using Velmora.Server.Storage;

namespace Velmora.Server.Accounts;

/// <summary>The rows of <c>users</c> as accounts: registration, login, sessions and the lookups by key.</summary>
internal static class AccountStore
{
    /// <summary>The user's row; with <paramref name="forUpdate"/>, locked for the change until it commits.</summary>
    public static UserRow? Load(DbConnection db, long id, bool forUpdate = false)
    {
        if (forUpdate && Statements.TakeKept<UserRow>(db, id) is { } locked)
            return locked;
        var command = db.Prepared(forUpdate ? LoadSql + Statements.ForUpdate(db) : LoadSql, ("@id", id));
        using var reader = command.ExecuteReader();
        return reader.Read() ? UserRow.Read(reader) : null;
    }

    private const string LoadSql = "SELECT " + UserRow.Columns + " FROM users WHERE id = @id";

    /// <summary>The user's row, read outside any change.</summary>
    public static async Task<UserRow?> LoadAsync(DbConnection db, long id, CancellationToken cancel)
    {
        var command = db.Prepared(LoadSql, ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await reader.ReadAsync(cancel).ConfigureAwait(false) ? UserRow.Read(reader) : null;
    }

    /// <summary>
    /// Locks the rows of a group of changes on PostgreSQL in one statement, in the order of their ids (two groups
    /// never wait for each other in a circle), each kept for the change that loads it.
    /// </summary>
    public static void LockAhead(Npgsql.NpgsqlConnection db, long[] ids)
    {
        var command = new Npgsql.NpgsqlBatchCommand("SELECT " + UserRow.Columns + " FROM users WHERE id = ANY(@ids) ORDER BY id FOR UPDATE");
        command.Parameters.Add(new Npgsql.NpgsqlParameter("ids", ids));
        Statements.Send(db, command, reader =>
        {
            do
            {
                while (reader.FieldCount > 1 && reader.Read())
                {
                    var row = UserRow.Read(reader);
                    Statements.Keep(db, row.Id, row);
                }
            }
            while (reader.NextResult());
            return 0;
        });
    }

    /// <summary>The account a login names, by pseudo or e-mail key.</summary>
    public static Task<UserRow?> FindByLoginAsync(DbConnection db, string key, CancellationToken cancel) =>
        db.QuerySingleOrDefaultAsync<UserRow?>(new CommandDefinition(
            "SELECT * FROM users WHERE pseudo_key = @key OR email_key = @key LIMIT 1", new { key }, cancellationToken: cancel));

    public static Task<UserRow?> FindByEmailAsync(DbConnection db, string key, CancellationToken cancel) =>
        db.QuerySingleOrDefaultAsync<UserRow?>(new CommandDefinition(
            "SELECT * FROM users WHERE email_key = @key", new { key }, cancellationToken: cancel));

    /// <summary>True when a pseudo with that key, or one that reads the same, is registered.</summary>
    public static bool IsPseudoTaken(DbConnection db, string pseudoKey, string skeleton) =>
        db.ExecuteScalar<long>("SELECT count(*) FROM users WHERE pseudo_key = @pseudoKey OR pseudo_skeleton = @skeleton",
            new { pseudoKey, skeleton }) > 0;

    public static bool IsEmailTaken(DbConnection db, string emailKey) =>
        db.ExecuteScalar<long>("SELECT count(*) FROM users WHERE email_key = @emailKey", new { emailKey }) > 0;

    public static void Add(DbConnection db, string pseudo, string pseudoKey, string skeleton, string email, string emailKey,
        string hash, long now) =>
        db.Execute(
            """
            INSERT INTO users (pseudo, pseudo_key, pseudo_skeleton, email, email_key, password_hash, created_at)
            VALUES (@pseudo, @pseudoKey, @skeleton, @email, @emailKey, @hash, @now)
            """,
            new { pseudo, pseudoKey, skeleton, email, emailKey, hash, now });

    /// <summary>
    /// Starts a session (a null marker hash starts none) and stores a renewed password hash, only if the
    /// password checked is still the account's; false when it no longer is.
    /// </summary>
    public static bool StartSession(DbConnection db, long id, string checkedHash, byte[]? markerHash, long expires, string? newHash) =>
        db.Execute(
            """
            UPDATE users SET session_hash = @markerHash, session_expires_at = @expires,
                password_hash = coalesce(@newHash, password_hash)
            WHERE id = @id AND password_hash = @checkedHash
            """,
            new { markerHash, expires, newHash, id, checkedHash }) == 1;

    /// <summary>A new password for the account of that e-mail key, ending its session.</summary>
    public static void SetPassword(DbConnection db, string emailKey, string hash) =>
        db.Execute("UPDATE users SET password_hash = @hash, session_hash = NULL WHERE email_key = @key", new { hash, key = emailKey });

    public static bool ClearWinner(DbConnection db, long id) =>
        db.Execute("UPDATE users SET winner = 0 WHERE id = @id", new { id }) == 1;

    /// <summary>
    /// True when that client, or that device (none: null, which matches no row), logged in to the account a login
    /// key names since <paramref name="since"/>.
    /// </summary>
    public static async Task<bool> IsKnownClientAsync(DbConnection db, string key, byte[] client, byte[]? device, long since, CancellationToken cancel) =>
        await db.ExecuteScalarAsync<long>(new CommandDefinition(
            """
            SELECT count(*) FROM known_clients k JOIN users u ON u.id = k.user_id
            WHERE (u.pseudo_key = @key OR u.email_key = @key) AND k.client IN (@client, @device) AND k.seen_at >= @since
            """,
            new { key, client, device, since }, cancellationToken: cancel)).ConfigureAwait(false) > 0;

    /// <summary>Remembers a client's good login, and forgets the account's clients not seen since <paramref name="since"/>.</summary>
    public static void SawClient(DbConnection db, long id, byte[] client, long now, long since)
    {
        db.Execute(
            """
            INSERT INTO known_clients (user_id, client, seen_at) VALUES (@id, @client, @now)
            ON CONFLICT (user_id, client) DO UPDATE SET seen_at = excluded.seen_at
            """,
            new { id, client, now });
        db.Execute("DELETE FROM known_clients WHERE user_id = @id AND seen_at < @since", new { id, since });
    }

    /// <summary>
    /// Rows from before pseudo skeletons get theirs, at the service's start. Where two older pseudos read alike, the
    /// later one keeps a placeholder no pseudo can equal (it holds a control character), so both accounts go on
    /// working. The number of rows mended.
    /// </summary>
    public static int FillMissingSkeletons(DbConnection db)
    {
        var missing = db.Query<(long Id, string Pseudo)>("SELECT id, pseudo FROM users WHERE pseudo_skeleton IS NULL ORDER BY id").ToList();
        foreach (var (id, pseudo) in missing)
        {
            var skeleton = AccountKeys.Skeleton(pseudo);
            var taken = db.ExecuteScalar<long>("SELECT count(*) FROM users WHERE pseudo_skeleton = @skeleton", new { skeleton }) > 0;
            db.Execute("UPDATE users SET pseudo_skeleton = @skeleton WHERE id = @id",
                new { skeleton = taken ? "\u0001" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) : skeleton, id });
        }
        return missing.Count;
    }
}
