/*
 * Runs a real test service whose operator console listens on its own loopback port, and drives
 * that console over HTTP as a browser would. StartAsync builds the service, and Client then gives
 * a browser with its own cookies. A change takes two steps on the same client: FormToken reads the
 * hidden field of a page, and Post sends it back with the other fields; SignIn chains the two for
 * the login page. PlayerWithPayout and GameNotice go through the game's endpoints instead, to set
 * up or observe what the console acts on.
 */
using System.Net;
using System.Text.RegularExpressions;
using Velmora.Protocol;
using Velmora.Server.OperatorConsole;
using Velmora.Server.Settings;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.OperatorConsole;

/// <summary>A test service with its console on a free loopback port and one operator, alice.</summary>
internal sealed partial class ConsoleService : IAsyncDisposable
{
    public const string OperatorName = "alice";
    public const string OperatorPassword = "correct horse battery";

    /// <summary>
    /// Takes the hash from the password command's own output, and once for the whole test run. The
    /// split stops at the first '=', so an '=' inside the hash stays part of it.
    /// </summary>
    private static readonly Lazy<string> AliceHash = new(() => HashLine(OperatorName, OperatorPassword).Split('=', 2)[1]);

    private ConsoleService(TestService service) => Service = service;

    public TestService Service { get; }

    /// <summary>
    /// Asked of the running host, because the console is configured with port 0 and the real port
    /// is known only after it is bound.
    /// </summary>
    public Uri Address => ((ConsoleHost)Service.Running.Services.GetService(typeof(ConsoleHost))!).Addresses[0];

    /// <summary>
    /// The caller's configure runs last, so a test can replace the address or the operators set
    /// here.
    /// </summary>
    public static async Task<ConsoleService> StartAsync(Action<ServiceOptions>? configure = null, string? dataDirectory = null) =>
        new(await TestService.StartAsync(options =>
        {
            options.Console.Urls = "http://127.0.0.1:0";
            options.Console.Operators[OperatorName] = AliceHash.Value;
            configure?.Invoke(options);
        }, dataDirectory));

    /// <summary>The line <c>console-password NAME</c> prints for a password typed on its input.</summary>
    public static string HashLine(string name, string password)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        Assert.Equal(0, OperatorPasswords.Run([name], new StringReader(password + "\n"), output, errors));
        return output.ToString().Trim();
    }

    /// <summary>A client of the console that keeps its cookies and does not follow redirects.</summary>
    public HttpClient Client() => new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
    {
        BaseAddress = Address,
    };

    /// <summary>The antiforgery token of the first form of a page.</summary>
    public static async Task<string> FormToken(HttpClient client, string page)
    {
        // GetStringAsync throws on a redirect, so a page that needs a sign-in fails here and not
        // as a missing token.
        var html = await client.GetStringAsync(page);
        return TokenField().Match(html) is { Success: true } match ? WebUtility.HtmlDecode(match.Groups[1].Value)
            : throw new InvalidOperationException("No form token on " + page);
    }

    /// <summary>
    /// Fields are pairs and not a dictionary so that a name can repeat, as "ids" does when several
    /// payouts are sent.
    /// </summary>
    public static async Task<HttpResponseMessage> Post(HttpClient client, string path, string? token, params (string Name, string Value)[] fields)
    {
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        // A null token leaves the field out altogether, which is a different case from sending a
        // wrong one.
        if (token is not null)
            all.Add(new("__form", token));
        return await client.PostAsync(path, new FormUrlEncodedContent(all));
    }

    public static async Task<HttpResponseMessage> SignIn(HttpClient client, string password = OperatorPassword, string name = OperatorName) =>
        await Post(client, "/login", await FormToken(client, "/login"), ("name", name), ("password", password));

    /// <summary>A player with a pending payout of <paramref name="cards"/> to PayPal.</summary>
    public async Task<(Player Player, long PayoutId)> PlayerWithPayout(long cards, string? pseudo = null)
    {
        var player = await Service.NewPlayerAsync(pseudo);
        Service.GiveCards(player, cards);
        var answer = await Service.PostAsync(Endpoints.Virement, player.Marker,
            (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, "1"),
            (Fields.Compte, "joueur@paypal.example"), (Fields.User, player.IdText),
            (Fields.CarteUser, cards.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(200, answer.Status);
        // The player is new, so the highest id among its payouts is the one just asked for.
        var id = Service.Sql(db => Dapper.SqlMapper.ExecuteScalar<long>(db, "SELECT max(id) FROM payouts WHERE user_id = @id", new { id = player.Id }));
        return (player, id);
    }

    /// <summary>The game's server-notice answer, once this instance's one-second cache has moved on.</summary>
    public async Task<string> GameNotice()
    {
        Service.Clock.Advance(TimeSpan.FromSeconds(2));
        return (await Service.PostAsync(Endpoints.Serveur, null, (Fields.Demande, Codes.CODE_SERVER_NOTICE))).Body;
    }

    [GeneratedRegex("name=\"__form\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public ValueTask DisposeAsync() => Service.DisposeAsync();
}
