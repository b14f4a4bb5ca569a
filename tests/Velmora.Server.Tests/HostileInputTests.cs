/*
 * Sends malformed, oversized, contradictory and cross-account requests to the service's endpoints
 * and requires that they neither cause a server error nor change stored data. One fixture starts
 * the service and its players once, and the tests of the class share it. Both theories follow the
 * same path: take a snapshot, send, check the status, compare the snapshot and look through the
 * log. Sharing works because nothing here is meant to change state, and because xUnit runs the
 * tests of one class one after another, so no other case writes between the two snapshots.
 */
using System.Text;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>One service with a player in a running game and cards to spend, so any request that slipped through would show.</summary>
public sealed class HostileFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the class, so
    /// tests can use the three properties without a check.
    /// </summary>
    internal TestService Service { get; private set; } = null!;
    internal Player Player { get; private set; } = null!;
    internal Player Other { get; private set; } = null!;

    /// <summary>
    /// The order matters: the service must run before players can register, and the player must
    /// exist before receiving cards or starting a game.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        Service = await TestService.StartAsync();
        Player = await Service.NewPlayerAsync();
        // A second real account, so that requests naming somebody else point at a user who exists
        // and are not refused merely as unknown.
        Other = await Service.NewPlayerAsync();
        // Covers the 3000 cards the withdrawal rows ask for twice over, so a refusal there cannot
        // be put down to a low balance.
        Service.GiveCards(Player, 6000);
        // Points count only after a start. Without this running game a wrongly accepted point
        // event would change nothing and go unnoticed.
        await Service.GameEventAsync(Player, 3, -1);
    }

    public async ValueTask DisposeAsync() => await Service.DisposeAsync();
}

public class HostileInputTests(HostileFixture fixture) : IClassFixture<HostileFixture>
{
    /// <summary>
    /// Closes a quoted string, adds a condition that is true for any row, then a second statement,
    /// and comments out the rest. If it were pasted into a query, the snapshot or the log would
    /// show it.
    /// </summary>
    private const string Sql = "' OR '1'='1'; DROP TABLE users; --";
    /// <summary>
    /// 17 KiB, or 17408 characters, in a single field value.
    /// </summary>
    private static readonly string Huge = new('x', 17 * 1024);

    // Invalid requests: {id}, {other}, {pseudo}, {password}, {email} are filled in with the fixture's players.
    public static TheoryData<string, string, string[]> Forms => new()
    {
        { "login without fields", Endpoints.ConnexionUser, ["demander", Codes.CODE_LOGIN] },
        { "login with SQL", Endpoints.ConnexionUser, ["demander", Codes.CODE_LOGIN, "nomDeCompte", Sql, "motDePasse", Sql] },
        { "login with two passwords", Endpoints.ConnexionUser, ["demander", Codes.CODE_LOGIN, "nomDeCompte", "{pseudo}", "motDePasse", "{password}", "motDePasse", "other$1"] },
        { "login oversized", Endpoints.ConnexionUser, ["demander", Codes.CODE_LOGIN, "nomDeCompte", "{pseudo}", "motDePasse", Huge] },
        { "refresh non-numeric", Endpoints.ConnexionUser, ["demander", Codes.CODE_USER_REFRESH, "user_id", "abc"] },
        { "refresh overflowing", Endpoints.ConnexionUser, ["demander", Codes.CODE_USER_REFRESH, "user_id", "99999999999"] },
        { "unknown code", Endpoints.ConnexionUser, ["demander", Sql] },
        { "point without user", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_POINT, "nbr_point", "5"] },
        { "point for two users", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_POINT, "user", "{id}", "user", "{other}"] },
        { "point with SQL user", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_POINT, "user", "{id} OR 1=1"] },
        { "point negative user", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_POINT, "user", "-{id}"] },
        { "point for another", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_POINT, "user", "{other}"] },
        { "two codes", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_POINT, "demander", Codes.CODE_GAME_EQUAL_WON, "user", "{id}"] },
        { "last card missing", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_LAST_CARD, "user", "{id}"] },
        { "last card text", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_LAST_CARD, "user", "{id}", "lastCarte", "5|6"] },
        { "last card out of range", Endpoints.GestionUserOnline, ["demander", Codes.CODE_GAME_LAST_CARD, "user", "{id}", "lastCarte", "-2"] },
        { "register with separators", Endpoints.Inscription, ["demander", Codes.CODE_REGISTER, "pseudo", "a|b+c%d", "email", "n1@example.com", "motDePasse", "secret$1"] },
        { "register with SQL mail", Endpoints.Inscription, ["demander", Codes.CODE_REGISTER, "pseudo", "sqlman", "email", Sql, "motDePasse", "secret$1"] },
        { "register with two pseudos", Endpoints.Inscription, ["demander", Codes.CODE_REGISTER, "pseudo", "aaa", "pseudo", "bbb", "email", "n2@example.com", "motDePasse", "secret$1"] },
        { "register without mail", Endpoints.Inscription, ["demander", Codes.CODE_REGISTER, "pseudo", "nomail", "motDePasse", "secret$1"] },
        { "register huge", Endpoints.Inscription, ["demander", Codes.CODE_REGISTER, "pseudo", Huge, "email", "n3@example.com", "motDePasse", "secret$1"] },
        { "recovery SQL mail", Endpoints.MdpOublier, ["demander", Codes.CODE_RECOVERY_SEND_MAIL, "e-mail", Sql] },
        { "recovery SQL code", Endpoints.MdpOublier, ["demander", Codes.CODE_RECOVERY_CONFIRM, "codeObtenu", Sql] },
        { "reset unconfirmed", Endpoints.MdpOublier, ["demander", Codes.CODE_RECOVERY_SET_PASSWORD, "nouveauMdp", "hacked$1", "e-mail", "{email}"] },
        { "support without message", Endpoints.Support, ["demande", Codes.CODE_SUPPORT, "user", "{id}"] },
        { "support blank message", Endpoints.Support, ["demande", Codes.CODE_SUPPORT, "user", "{id}", "message", " \r\n\t "] },
        { "support for another", Endpoints.Support, ["demande", Codes.CODE_SUPPORT, "user", "{other}", "message", "hi"] },
        { "support huge", Endpoints.Support, ["demande", Codes.CODE_SUPPORT, "user", "{id}", "message", Huge] },
        { "withdraw text cards", Endpoints.Virement, ["user", "{id}", "demander", Codes.CODE_WITHDRAWAL, "payement", "1", "compte", "a@b.cd", "user", "{id}", "carte_user", "3000abc"] },
        { "withdraw negative", Endpoints.Virement, ["user", "{id}", "demander", Codes.CODE_WITHDRAWAL, "payement", "1", "compte", "a@b.cd", "user", "{id}", "carte_user", "-3000"] },
        { "withdraw overflow", Endpoints.Virement, ["user", "{id}", "demander", Codes.CODE_WITHDRAWAL, "payement", "1", "compte", "a@b.cd", "user", "{id}", "carte_user", "4294970296"] },
        { "withdraw decimal method", Endpoints.Virement, ["user", "{id}", "demander", Codes.CODE_WITHDRAWAL, "payement", "1.0", "compte", "a@b.cd", "user", "{id}", "carte_user", "3000"] },
        { "withdraw without account", Endpoints.Virement, ["user", "{id}", "demander", Codes.CODE_WITHDRAWAL, "payement", "1", "user", "{id}", "carte_user", "3000"] },
        { "withdraw two users", Endpoints.Virement, ["user", "{id}", "demander", Codes.CODE_WITHDRAWAL, "payement", "1", "compte", "a@b.cd", "user", "{other}", "carte_user", "3000"] },
        { "buy with decimal code", Endpoints.Acheter, ["user", "{id}", "demander", Codes.CODE_BUY_LIFE + ".0"] },
        { "buy with SQL user", Endpoints.Acheter, ["user", "{id};--", "demander", Codes.CODE_BUY_LIFE] },
        { "buy for two users", Endpoints.Acheter, ["user", "{id}", "user", "{other}", "demander", Codes.CODE_BUY_LIFE] },
        { "ranking SQL user", Endpoints.GestionGagnant, ["demande", Codes.CODE_RANKING_CURRENT, "id_user", Sql] },
        { "winners wrong code", Endpoints.ClassementGagnant, ["demande", Sql] },
        { "games left missing user", Endpoints.Minuit, ["demande", Codes.CODE_GAMES_LEFT] },
        { "pages overflowing user", Endpoints.PageClassement, ["demande", Codes.CODE_RANKING_PAGES, "id_user", "-99999999999"] },
        { "notice wrong field", Endpoints.Serveur, ["demander", Codes.CODE_SERVER_NOTICE] },
    };

    /// <summary>
    /// Posts one row of Forms with the player's own marker, so the request is properly signed in
    /// and only its fields are wrong. In "withdraw overflow" the amount 4294970296 is 2^32 + 3000,
    /// which would become an ordinary 3000 if it were cut to 32 bits. The withdrawal rows name the
    /// user twice with the same id; "withdraw two users" is the one where the two ids differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public async Task Invalid_forms_never_fail_the_service_and_change_nothing(string why, string path, string[] fields)
    {
        var service = fixture.Service;
        var before = service.Snapshot();
        // Names and values alternate in a row, so its length must be even. The pairs stay in an
        // array, not a dictionary, because several rows repeat a field name and both copies have
        // to be sent in order.
        var pairs = fields.Chunk(2).Select(p => (p[0], Fill(p[1]))).ToArray();
        var answer = await service.PostAsync(path, fixture.Player.Marker, pairs);
        // A refusal may come with any status below 500, as the protocol also reports refusals in
        // the body of a 200 answer. That nothing was accepted is proved by the snapshot comparison
        // that follows.
        Assert.True(answer.Status < 500, $"{why}: {answer.Status}");
        Assert.Equal(before, service.Snapshot());
        AssertNoFaultLogged();
    }

    /// <summary>
    /// Takes the paths from the protocol's own list, so an endpoint added there is tested here
    /// without a change.
    /// </summary>
    public static TheoryData<string> Paths => new(Endpoints.All);

    /// <summary>
    /// Sends bodies that a form reader should not accept, or can barely read, to one endpoint, and
    /// then a plain GET.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Bodies_that_are_not_forms_never_fail_the_service_and_change_nothing(string path)
    {
        var service = fixture.Service;
        var before = service.Snapshot();
        var id = fixture.Player.IdText;
        // Several bodies carry a valid point code, some with the player's id as well, so reading
        // them leniently could raise the score and alter the snapshot. The others aim at the
        // parser: an empty body, broken percent escapes, an odd charset on the whole body or on
        // one part, 200 fields, and the 17 KiB value as a form and as multipart.
        HttpContent[] bodies =
        [
            new StringContent(""),
            new StringContent($"demander={Codes.CODE_GAME_POINT}&user={id}", Encoding.UTF8, "text/plain"),
            new StringContent($$"""{"demander":"{{Codes.CODE_GAME_POINT}}","user":{{id}}}""", Encoding.UTF8, "application/json"),
            new StringContent("demander=%FF%FE%ZZ&user=%", Encoding.UTF8, "application/x-www-form-urlencoded"),
            Charset($"demander={Codes.CODE_GAME_POINT}&user={id}", "application/x-www-form-urlencoded; charset=utf-7"),
            Charset("--b\r\nContent-Disposition: form-data; name=\"demander\"\r\nContent-Type: text/plain; charset=utf-7\r\n\r\n"
                + Codes.CODE_GAME_POINT + "\r\n--b--\r\n", "multipart/form-data; boundary=b"),
            new StringContent(string.Join("&", Enumerable.Range(0, 200).Select(i => $"f{i}={i}")), Encoding.UTF8, "application/x-www-form-urlencoded"),
            new StringContent("demander=" + Huge, Encoding.UTF8, "application/x-www-form-urlencoded"),
            new StringContent("--b\r\nContent-Disposition: form-data; name=\"demander\"\r\n\r\n" + Huge + "\r\n--b--", Encoding.UTF8,
                new System.Net.Http.Headers.MediaTypeHeaderValue("multipart/form-data") { Parameters = { new("boundary", "b") } }),
        ];
        foreach (var body in bodies)
        {
            // A request message can be sent only once, and disposing it disposes its content too,
            // so each body gets its own message and the array is built anew for each path.
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = body };
            request.Headers.Authorization = new("Bearer", fixture.Player.Marker);
            Assert.True((await service.SendAsync(request)).Status < 500, path);
        }
        // Sent without a marker: the wrong method has to be answered without a server error as
        // well.
        using (var get = new HttpRequestMessage(HttpMethod.Get, path))
            Assert.True((await service.SendAsync(get)).Status < 500);
        // Compared once after all the bodies, so a failure here tells the endpoint but not which
        // body caused it.
        Assert.Equal(before, service.Snapshot());
        AssertNoFaultLogged();
    }

    /// <summary>A body sent with a content type taken as it stands, charset included.</summary>
    private static ByteArrayContent Charset(string body, string contentType)
    {
        // StringContent would write the charset of the encoding it is given. Raw bytes with an
        // unvalidated header let the declared charset disagree with the bytes sent. The body must
        // be ASCII, since other characters would turn into question marks.
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }

    /// <summary>
    /// Catches faults that were logged although the answer looked normal. The log belongs to the
    /// shared service and keeps growing, so one error line also fails the cases that run later; the
    /// first failing case is the one to look at.
    /// </summary>
    private void AssertNoFaultLogged() =>
        Assert.DoesNotContain(fixture.Service.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal)
                                                            || l.StartsWith("Critical", StringComparison.Ordinal));

    /// <summary>
    /// Replaces placeholders anywhere inside a value, not only when they make up the whole of it:
    /// for a player with id 7, "-{id}" becomes "-7" and "{id} OR 1=1" becomes "7 OR 1=1". Field
    /// names are not filled in, and values without a placeholder pass unchanged.
    /// </summary>
    private string Fill(string value) => value
        .Replace("{id}", fixture.Player.IdText, StringComparison.Ordinal)
        .Replace("{other}", fixture.Other.IdText, StringComparison.Ordinal)
        .Replace("{pseudo}", fixture.Player.Pseudo, StringComparison.Ordinal)
        .Replace("{password}", fixture.Player.Password, StringComparison.Ordinal)
        .Replace("{email}", fixture.Player.Email, StringComparison.Ordinal);
}
