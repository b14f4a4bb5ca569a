using System.Net.Http.Headers;
using Dapper;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol;
using Velmora.Server.Settings;

namespace Velmora.Server.Tests.Support;

/// <summary>A real service on a loopback port with its own temporary data folder and a hand-moved clock.</summary>
internal sealed class TestService : IAsyncDisposable
{
    /// <summary>10:00 UTC (11:00 in Paris), inside the 06:00–12:00 UTC ranking period.</summary>
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    /// <summary>Cheap hashing for tests; the service's own default stays at 210,000.</summary>
    public const int TestIterations = 1000;

    private static int players;

    /// <summary>
    /// An administrator's connection string to a throw-away PostgreSQL cluster: set, every service of the tests
    /// runs on PostgreSQL, each data folder with its own database.
    /// </summary>
    public static readonly string? PostgresAdmin = Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES") is { Length: > 0 } admin
        ? admin
        : null;

    public static bool OnPostgres => PostgresAdmin is not null;

    private bool ownsDirectory;

    private TestService(RunningService running, ServiceOptions options, FakeTimeProvider clock, LogSink logs)
    {
        Running = running;
        Options = options;
        Clock = clock;
        Logs = logs;
        Http = new HttpClient { BaseAddress = running.BaseAddress };
    }

    public RunningService Running { get; }
    public ServiceOptions Options { get; }
    public FakeTimeProvider Clock { get; }
    public LogSink Logs { get; }
    public HttpClient Http { get; }
    public string DataDirectory => Options.DataDirectory!;

    public static async Task<TestService> StartAsync(Action<ServiceOptions>? configure = null, string? dataDirectory = null,
        FakeTimeProvider? clock = null)
    {
        clock ??= new FakeTimeProvider(Start);
        var options = new ServiceOptions
        {
            DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("velmora-test-").FullName,
            PasswordIterations = TestIterations,
            Clock = clock,
        };
        // Tests come from one address and make many accounts; limits get their own tests.
        options.Limits.LoginPerAddress = 100_000;
        options.Limits.LoginPerAccount = 100_000;
        options.Limits.RegisterPerAddress = 100_000;
        options.Limits.RecoveryPerAddress = 100_000;
        options.Limits.SupportPerAccount = 100_000;
        options.Limits.LoginPerAccountOverall = 100_000;
        options.Limits.LoginOverallPerSecond = 100_000;
        options.Limits.RecoveryWrongCodesPerAddress = 100_000;
        options.Limits.RecoveryWrongCodesPerAccount = 100_000;
        options.Limits.RecoveryCodesPerAccount = 100_000;
        options.Limits.PasswordQueue = 100_000;
        // The hand-moved clock stands still while a test scores: the pace and the daily ceiling get their own tests.
        options.PointInterval = TimeSpan.Zero;
        options.DailyPlayCards = 1_000_000;
        if (PostgresAdmin is not null)
        {
            options.Database.Provider = "postgres";
            options.ConnectionString = CreateDatabase(options.DataDirectory);
        }
        configure?.Invoke(options);
        var logs = new LogSink();
        var running = await VelmoraService.StartAsync(options, logging => logging.AddProvider(logs).SetMinimumLevel(LogLevel.Trace));
        return new TestService(running, options, clock, logs) { ownsDirectory = dataDirectory is null };
    }

    public async Task<Answer> PostAsync(string path, string? bearer, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return await SendAsync(request);
    }

    /// <summary>
    /// As <see cref="PostAsync"/>, from another loopback address (127.0.0.2 and up on Linux, where all of
    /// 127/8 is the loopback): the service sees a different client.
    /// </summary>
    public async Task<Answer> PostFromAsync(string address, string path, string? bearer, params (string Name, string Value)[] fields)
    {
        var client = clients.GetOrAdd(address, a => new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(a), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = Running.BaseAddress });
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await client.SendAsync(request);
        return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.ToString());
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, HttpClient> clients = new();

    public async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        return new Answer((int)response.StatusCode, body, response.Content.Headers.ContentType?.ToString());
    }

    /// <summary>Registers and logs in a fresh player.</summary>
    public async Task<Player> NewPlayerAsync(string? pseudo = null)
    {
        pseudo ??= $"joueur{Interlocked.Increment(ref players)}";
        var email = $"{pseudo}@example.com";
        const string password = "secret$1";
        var registered = await PostAsync(Endpoints.Inscription, null,
            (Fields.Demander, Codes.CODE_REGISTER), (Fields.Pseudo, pseudo), (Fields.Email, email), (Fields.MotDePasse, password));
        Assert.Equal(Codes.ANSWER_REGISTER_CREATED, registered.Body);
        var login = await LoginAsync(pseudo, password);
        var answer = LoginAnswer.Read(login.Body) ?? throw new InvalidOperationException(login.Body);
        return new Player(int.Parse(answer.UserId, System.Globalization.CultureInfo.InvariantCulture), pseudo, email, password, answer.Marker);
    }

    public Task<Answer> LoginAsync(string account, string password) =>
        PostAsync(Endpoints.ConnexionUser, null,
            (Fields.Demander, Codes.CODE_LOGIN), (Fields.NomDeCompte, account), (Fields.MotDePasse, password));

    /// <summary>The login answer's view of a player, read through a fresh login-free refresh.</summary>
    public async Task<LoginAnswer> RefreshAsync(Player player)
    {
        var answer = await PostAsync(Endpoints.ConnexionUser, player.Marker,
            (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, player.IdText));
        Assert.Equal(200, answer.Status);
        return LoginAnswer.Read(answer.Body + "|") ?? throw new InvalidOperationException(answer.Body);
    }

    public Task<Answer> GameEventAsync(Player player, int action, int lastCard = 5, string? bearer = null)
    {
        var code = Codes.ForGameAction(action)!;
        var fields = new List<(string, string)> { (Fields.Demander, code) };
        if (action == 1)
            fields.Add((Fields.NbrPoint, "99"));
        fields.Add((Fields.User, player.IdText));
        fields.Add((Fields.LastCarte, lastCard.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        fields.Add((Fields.NbrPoint, "99"));
        fields.Add((Fields.PseudoJoueur, player.Pseudo));
        return PostAsync(Endpoints.GestionUserOnline, bearer ?? player.Marker, [.. fields]);
    }

    /// <summary>The command-line settings that point an operator's command at this service's database.</summary>
    public string[] DatabaseArguments => OnPostgres
        ? ["--Velmora:Database:Provider=postgres", $"--Velmora:ConnectionString={Options.ConnectionString}"]
        : [$"--Velmora:DataDirectory={DataDirectory}"];

    /// <summary>Direct access to the database, for arranging and checking what the protocol cannot show.</summary>
    public T Sql<T>(Func<DbConnection, T> query)
    {
        using DbConnection connection = OnPostgres
            ? new NpgsqlConnection(Options.ConnectionString)
            : new SqliteConnection($"Data Source={Path.Combine(DataDirectory, "velmora.db")};Pooling=False");
        connection.Open();
        return query(connection);
    }

    // One database per data folder, so a service started again on the same folder finds its data.
    private static string CreateDatabase(string dataDirectory)
    {
        var name = DatabaseName(dataDirectory);
        using (var admin = new NpgsqlConnection(PostgresAdmin))
        {
            admin.Open();
            if (admin.ExecuteScalar<long>("SELECT count(*) FROM pg_database WHERE datname = @name", new { name }) == 0)
                admin.Execute($"CREATE DATABASE \"{name}\"");
        }
        // Tests run side by side on one cluster: a small pool each keeps them under its connection limit, and a
        // loaded machine gets time to hand out a connection.
        return new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = name, MaxPoolSize = 20, Timeout = 60, CommandTimeout = 120 }.ToString();
    }

    private static string DatabaseName(string dataDirectory) =>
        "velmora_" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(dataDirectory)))[..20];

    private static void DropDatabase(string dataDirectory)
    {
        NpgsqlConnection.ClearAllPools();
        using var admin = new NpgsqlConnection(PostgresAdmin);
        admin.Open();
        admin.Execute($"DROP DATABASE IF EXISTS \"{DatabaseName(dataDirectory)}\" WITH (FORCE)");
    }

    public void Sql(string statement, object? args = null) => Sql(db => db.Execute(statement, args));

    /// <summary>Gives cards the way the service does: balance and ledger together.</summary>
    public void GiveCards(Player player, long cards) => Sql(db =>
    {
        db.Execute("UPDATE users SET cards = cards + @cards WHERE id = @id", new { cards, id = player.Id });
        return db.Execute("INSERT INTO card_ledger (user_id, delta, reason, at) VALUES (@id, @cards, 'test', 0)",
            new { cards, id = player.Id });
    });

    /// <summary>Every row of every table, to show that a request changed nothing.</summary>
    public string Snapshot() => Sql(db =>
    {
        var tables = db.Query<string>(OnPostgres
            ? "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' ORDER BY table_name"
            : "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name").ToList();
        // Rate-limit counts are not the players' data (on SQLite they live in memory).
        tables.Remove("limit_windows");
        // Nor the rankings' copies, brought up to date in the background on PostgreSQL.
        tables.Remove("user_ranks");
        tables.Remove("period_ranks");
        var text = new System.Text.StringBuilder();
        foreach (var table in tables)
        {
            text.AppendLine(table);
            foreach (IDictionary<string, object?> row in db.Query(OnPostgres
                ? $"SELECT * FROM \"{table}\" t ORDER BY t::text"
                : $"SELECT * FROM \"{table}\" ORDER BY rowid"))
                text.AppendLine(string.Join(",", row.Values.Select(v => v is byte[] b ? Convert.ToHexString(b) : v?.ToString())));
        }
        return text.ToString();
    });

    public void AssertLedgerMatchesBalances() => Sql(db =>
    {
        var mismatches = db.ExecuteScalar<long>(
            "SELECT count(*) FROM users u WHERE u.cards != (SELECT coalesce(sum(delta), 0) FROM card_ledger l WHERE l.user_id = u.id)");
        Assert.Equal(0, mismatches);
        return 0;
    });

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        foreach (var client in clients.Values)
            client.Dispose();
        await Running.DisposeAsync();
        SqliteConnection.ClearAllPools();
        if (!ownsDirectory)
            return;
        if (OnPostgres)
            DropDatabase(DataDirectory);
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A second service may still hold it; the temp folder is cleaned later.
        }
    }
}

internal sealed record Answer(int Status, string Body, string? ContentType);

internal sealed record Player(int Id, string Pseudo, string Email, string Password, string Marker)
{
    public string IdText => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
