using Velmora.Protocol;

namespace Velmora.Server.Settings;

/// <summary>The service's settings: configuration section <c>Velmora</c>.</summary>
public sealed class ServiceOptions
{
    public const string Section = "Velmora";

    /// <summary>Where the database and the mail outbox live; the user's local data folder when not set.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// With SQLite, overrides the connection string built from <see cref="DataDirectory"/>; with PostgreSQL, the
    /// one required (Npgsql's form: <c>Host=…;Port=…;Database=…;Username=…;Password=…</c>).
    /// </summary>
    public string? ConnectionString { get; set; }

    public DatabaseOptions Database { get; set; } = new();

    public int GamesPerDay { get; set; } = 60;

    /// <summary>
    /// The shortest time between two won cards. A card turn of the game (the new card's slide, then its flip)
    /// takes at least 0.84 s before the next guess can even be sent; 0 turns the check off.
    /// </summary>
    public TimeSpan PointInterval { get; set; } = TimeSpan.FromMilliseconds(800);

    /// <summary>How much earlier than its interval a won card may arrive: the network's delays vary.</summary>
    public TimeSpan PointJitter { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Cards a player may win by play in one game day. Unset: 100 per game of <see cref="GamesPerDay"/>, about
    /// twice what a player reaches by using every game of a day at the best odds.
    /// </summary>
    public int? DailyPlayCards { get; set; }

    internal long DailyPlayCardsOrDefault => DailyPlayCards ?? 100L * GamesPerDay;

    /// <summary>A session's marker is refused this long after its login, whatever the use made of it.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The daily game count resets at local midnight of this zone (IANA or Windows id).</summary>
    public string TimeZone { get; set; } = "Europe/Paris";

    /// <summary>
    /// Proxies (load balancers) whose <c>X-Forwarded-For</c> and <c>X-Forwarded-Proto</c> are believed: addresses
    /// (<c>10.0.0.5</c>) or networks (<c>10.0.0.0/8</c>). None (the default): the headers are ignored, and the
    /// client is the connection's peer. Behind a balancer that is not listed, every player shares its address.
    /// </summary>
    public List<string> KnownProxies { get; set; } = [];

    public SmtpOptions Smtp { get; set; } = new();
    public NoticeOptions Notice { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public MetricsOptions Metrics { get; set; } = new();

    /// <summary>The operator's console, off unless given addresses.</summary>
    public OperatorConsole.ConsoleOptions Console { get; set; } = new();

    /// <summary>PBKDF2 iterations. Tests lower it; configuration cannot (the property is not public).</summary>
    internal int PasswordIterations { get; set; } = MinimumPasswordIterations;

    internal const int MinimumPasswordIterations = 210_000;

    /// <summary>The clock of game days, periods and recovery codes; tests move it by hand.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Every setting that would fail later or misbehave, as one message per fault; empty when all hold.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        void Check(bool holds, string problem)
        {
            if (!holds)
                problems.Add(problem);
        }
        var provider = Database.Provider;
        Check(provider is Storage.Database.Sqlite or Storage.Database.Postgres,
            $"Velmora:Database:Provider is \"{provider}\": it must be \"sqlite\" or \"postgres\".");
        if (Storage.Database.IsPostgres(this))
            Check(!string.IsNullOrWhiteSpace(ConnectionString),
                "Velmora:ConnectionString is required with the postgres provider (Host=…;Database=…;Username=…;Password=…).");
        // Judged by the provider it is for, once the provider is a known one.
        if (provider is Storage.Database.Sqlite or Storage.Database.Postgres && !string.IsNullOrWhiteSpace(ConnectionString)
            && Storage.Database.ConnectionStringProblem(this) is { } wrong)
            problems.Add($"Velmora:ConnectionString is not a {provider} connection string: {wrong}");
        Check(GamesPerDay >= 1, "Velmora:GamesPerDay must be at least 1.");
        Check(PointInterval >= TimeSpan.Zero, "Velmora:PointInterval must not be negative.");
        Check(PointJitter >= TimeSpan.Zero, "Velmora:PointJitter must not be negative.");
        Check(DailyPlayCards is null or >= 0, "Velmora:DailyPlayCards must not be negative.");
        Check(SessionLifetime > TimeSpan.Zero, "Velmora:SessionLifetime must be positive.");
        Check(PasswordIterations >= 1, "Password iterations must be positive.");
        Check(Smtp.Port is >= 1 and <= 65535, "Velmora:Smtp:Port must be between 1 and 65535.");
        Check(TimeZoneInfo.TryFindSystemTimeZoneById(TimeZone, out _), $"Velmora:TimeZone \"{TimeZone}\" is not a known time zone.");
        foreach (var proxy in KnownProxies)
            Check(System.Net.IPAddress.TryParse(proxy, out _) || System.Net.IPNetwork.TryParse(proxy, out _),
                $"Velmora:KnownProxies: \"{proxy}\" is neither an address nor a network (10.0.0.0/8).");
        foreach (var (name, value) in Limits.Counts())
            Check(value >= 1, $"Velmora:Limits:{name} must be at least 1.");
        foreach (var (name, value) in Limits.Windows())
            Check(value > TimeSpan.Zero, $"Velmora:Limits:{name} must be positive.");
        Check(Limits.PasswordHashers >= 0, "Velmora:Limits:PasswordHashers must not be negative (0: a quarter of the cores).");
        Check(Limits.PasswordQueue >= 0, "Velmora:Limits:PasswordQueue must not be negative.");
        problems.AddRange(Console.Problems());
        foreach (var url in Metrics.ListenerUrls())
            Check(MetricsOptions.IsListenerUrl(url),
                $"Velmora:Metrics:Urls: \"{url}\" is not an http address with its own port (http://127.0.0.1:9464).");
        return problems;
    }

    internal string ResolveDataDirectory() =>
        string.IsNullOrWhiteSpace(DataDirectory) ? DataFolder.Resolve() : Path.GetFullPath(DataDirectory);
}

/// <summary>The OpenTelemetry metrics, scraped in the Prometheus format at <c>/metrics</c>.</summary>
public sealed class MetricsOptions
{
    /// <summary>Off by default: the figures tell how busy the game is.</summary>
    public bool Enabled { get; set; }

    /// <summary>
    /// Listeners of their own for <c>/metrics</c>, separated by ';' (<c>http://127.0.0.1:9464</c>), so that it stays
    /// off the players' address; none: <c>/metrics</c> is answered on the players' listener.
    /// </summary>
    public string? Urls { get; set; }

    internal IReadOnlyList<string> ListenerUrls() =>
        string.IsNullOrWhiteSpace(Urls) ? [] : Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The ports of the listeners of their own; a request on another port is a player's.</summary>
    internal IReadOnlySet<int> ListenerPorts() => ListenerUrls().Select(u => Parse(u)?.Port ?? 0).ToHashSet();

    // The port tells the metrics listener from the players', so it must be given and fixed.
    internal static bool IsListenerUrl(string url) =>
        Parse(url) is { Scheme: "http" or "https", IsDefaultPort: false, Port: > 0, AbsolutePath: "/" };

    // Kestrel's "any address" hosts, * and +, are no host to the URI parser.
    private static Uri? Parse(string url) =>
        Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal),
            UriKind.Absolute, out var uri) ? uri : null;
}

public sealed class DatabaseOptions
{
    /// <summary><c>sqlite</c> (one instance, the embedded default) or <c>postgres</c> (any number of instances).</summary>
    public string Provider { get; set; } = "sqlite";
}

public sealed class SmtpOptions
{
    /// <summary>No host: mails go to <c>&lt;DataDirectory&gt;/outbox</c> as .eml files.</summary>
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    public string? User { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "Velmora <no-reply@velmora.invalid>";

    /// <summary>
    /// False: STARTTLS, when the server offers it, or always when <see cref="User"/> is set. True: implicit TLS
    /// (port 465).
    /// </summary>
    public bool UseSsl { get; set; }
}

public sealed class NoticeOptions
{
    public string Text { get; set; } = "";
    public string Flag { get; set; } = "";

    /// <summary>The current version of the application (this build's by default); clients of another version are offered an update.</summary>
    public int Version { get; set; } = AppVersion.Number;
}

/// <summary>Rate limits; the defaults are well above what a player ever does.</summary>
public sealed class LimitOptions
{
    /// <summary>Logins naming one account from one address (block): a stranger elsewhere cannot use them up.</summary>
    public int LoginPerAccount { get; set; } = 10;
    public TimeSpan LoginPerAccountWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Logins naming one account from all addresses together, in the same window.</summary>
    public int LoginPerAccountOverall { get; set; } = 100;

    /// <summary>Logins of everybody together, per second: the ceiling of what the hashers are asked to do.</summary>
    public int LoginOverallPerSecond { get; set; } = 50;

    /// <summary>The window of <see cref="LoginOverallPerSecond"/>: a second; tests stretch it so their logins share one.</summary>
    internal TimeSpan LoginOverallWindow { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Password hashes computed at once (0: a quarter of the cores) and how many may wait for them.</summary>
    public int PasswordHashers { get; set; }
    public int PasswordQueue { get; set; } = 32;
    public int LoginPerAddress { get; set; } = 60;
    public TimeSpan LoginPerAddressWindow { get; set; } = TimeSpan.FromMinutes(1);
    public int RegisterPerAddress { get; set; } = 10;
    public TimeSpan RegisterPerAddressWindow { get; set; } = TimeSpan.FromHours(1);
    public int RecoveryPerAddress { get; set; } = 10;
    public TimeSpan RecoveryPerAddressWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Codes tried from all addresses together without naming the account (right ones count too, so that
    /// guesses sent at once cannot pass the count): such a code alone stands between a guesser and every reset.
    /// A client with a live code of its own is not held back by it.
    /// </summary>
    public int RecoveryWrongCodesOverall { get; set; } = 200;

    /// <summary>Wrong codes from one address (block), counted before the others so one place cannot spend them.</summary>
    public int RecoveryWrongCodesPerAddress { get; set; } = 5;

    /// <summary>
    /// Wrong codes naming one account, from clients other than the one that asked for a live code: guessers
    /// elsewhere stop there, the owner typing the mailed code does not.
    /// </summary>
    public int RecoveryWrongCodesPerAccount { get; set; } = 10;
    public TimeSpan RecoveryWrongCodesWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Codes mailed to one account in the window; past them a stranger's ask answers "too many attempts", and a
    /// client that logged in to the account lately has as many of its own.
    /// </summary>
    public int RecoveryCodesPerAccount { get; set; } = 3;
    public TimeSpan RecoveryCodesPerAccountWindow { get; set; } = TimeSpan.FromHours(1);
    public int SupportPerAccount { get; set; } = 5;
    public TimeSpan SupportPerAccountWindow { get; set; } = TimeSpan.FromHours(1);

    internal IEnumerable<(string Name, int Value)> Counts() =>
    [
        (nameof(LoginPerAccount), LoginPerAccount), (nameof(LoginPerAccountOverall), LoginPerAccountOverall),
        (nameof(LoginOverallPerSecond), LoginOverallPerSecond),
        (nameof(LoginPerAddress), LoginPerAddress), (nameof(RegisterPerAddress), RegisterPerAddress),
        (nameof(RecoveryPerAddress), RecoveryPerAddress), (nameof(RecoveryWrongCodesOverall), RecoveryWrongCodesOverall),
        (nameof(RecoveryWrongCodesPerAddress), RecoveryWrongCodesPerAddress), (nameof(SupportPerAccount), SupportPerAccount),
        (nameof(RecoveryWrongCodesPerAccount), RecoveryWrongCodesPerAccount), (nameof(RecoveryCodesPerAccount), RecoveryCodesPerAccount),
    ];

    internal IEnumerable<(string Name, TimeSpan Value)> Windows() =>
    [
        (nameof(LoginPerAccountWindow), LoginPerAccountWindow), (nameof(LoginPerAddressWindow), LoginPerAddressWindow),
        (nameof(RegisterPerAddressWindow), RegisterPerAddressWindow), (nameof(RecoveryPerAddressWindow), RecoveryPerAddressWindow),
        (nameof(RecoveryWrongCodesWindow), RecoveryWrongCodesWindow), (nameof(SupportPerAccountWindow), SupportPerAccountWindow),
        (nameof(RecoveryCodesPerAccountWindow), RecoveryCodesPerAccountWindow),
    ];
}
