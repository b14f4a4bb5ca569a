/*
 * Tests the operator console from its password command and start-up checks to its pages. The HTTP
 * tests each start their own service through ConsoleService, sign in with a cookie-keeping client,
 * post forms with a token read from a page, then check the status, the database or the game's
 * answers. Redirects are not followed, so a redirect is itself a result: after a sign-in it means
 * success, and on a protected page it means the visitor is not signed in. Where nothing may
 * change, a snapshot taken beforehand is compared with one taken after. Time moves by the
 * service's clock, without waiting.
 */
using System.Net;
using Dapper;
using Microsoft.Extensions.Configuration;
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.OperatorConsole;
using Velmora.Server.Settings;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.OperatorConsole;

public class ConsoleTests
{
    [Fact]
    public void The_password_command_prints_the_setting_that_lets_the_operator_in_from_the_command_line()
    {
        // The printed line is fed back as a command-line argument, so the test covers the whole
        // way from the command to bound options. The provider splits "--key=value" at its first
        // '=', and the colons in the key lead down to the operator's entry.
        var line = ConsoleService.HashLine("bob", "a long passphrase");
        Assert.StartsWith("Velmora:Console:Operators:bob=", line, StringComparison.Ordinal);
        var options = new ConfigurationBuilder().AddCommandLine(["--" + line]).Build()
            .GetSection(ServiceOptions.Section).Get<ServiceOptions>()!;
        // Read as "BOB" though stored as "bob": operator names must match whatever their case.
        var hash = options.Console.Operators["BOB"];
        Assert.DoesNotContain("a long passphrase", line, StringComparison.Ordinal);
        using var passwords = new Passwords(1000);
        Assert.True(passwords.Verify(hash, "a long passphrase", out _));
        // Differs from the right password in the case of its last letter alone.
        Assert.False(passwords.Verify(hash, "a long passphrasE", out _));
    }

    /// <summary>
    /// The cases are no name, two names, a name holding '=', a password too short and an empty
    /// input. An '=' in the name would move the point where the printed line is split into setting
    /// and hash.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "a long passphrase")]
    [InlineData(new[] { "bob", "carol" }, "a long passphrase")]
    [InlineData(new[] { "bob=x" }, "a long passphrase")]
    [InlineData(new[] { "bob" }, "short")]
    [InlineData(new[] { "bob" }, "")]
    public void The_password_command_refuses_a_wrong_name_or_password_and_prints_nothing(string[] args, string password)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // Exit code 2 with an empty output matters to a caller that redirects the output into a
        // settings file: a refusal leaves nothing there, and the reason goes to the error writer.
        Assert.Equal(2, OperatorPasswords.Run(args, new StringReader(password), output, errors));
        Assert.Equal("", output.ToString());
        Assert.NotEqual("", errors.ToString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:5090", "alice", true, null)]
    [InlineData("http://127.0.0.1:5090", null, true, "no operator is listed")]
    [InlineData("http://0.0.0.0:5090", "alice", true, "it must be https")]
    [InlineData("https://10.0.0.5:5090", "alice", true, "CertificatePath")]
    [InlineData("127.0.0.1:5090", "alice", true, "is not an address")]
    [InlineData("http://127.0.0.1:5090", "alice", false, "is not a hash")]
    [InlineData(null, null, true, null)]
    public void The_console_settings_are_checked_at_start(string? urls, string? name, bool realHash, string? problem)
    {
        var options = new ServiceOptions();
        options.Console.Urls = urls;
        // "secret" stands where a hash belongs, to show that a password written in clear is
        // reported at start.
        if (name is not null)
            options.Console.Operators[name] = realHash ? ConsoleService.HashLine(name, "a long passphrase").Split('=', 2)[1] : "secret";
        var found = options.Problems();
        // A valid case must give no problem at all; a faulty one needs at least one problem
        // holding the expected words, so further problems do not fail it.
        if (problem is null)
            Assert.Empty(found);
        else
            Assert.Contains(found, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_console_is_off_by_default_and_never_on_the_players_address()
    {
        await using (var plain = await TestService.StartAsync())
        {
            // With no console address set, the host is not even registered, so the lookup gives
            // null.
            Assert.Null(plain.Running.Services.GetService(typeof(ConsoleHost)));
            Assert.Equal(404, (await plain.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/login"))).Status);
        }
        await using var console = await ConsoleService.StartAsync();
        Assert.NotEqual(console.Service.Running.BaseAddress.Port, console.Address.Port);
        // These paths are asked on the players' address while the console is running, so a 404
        // shows that the two listeners do not share their routes.
        foreach (var path in new[] { "/", "/login", "/payouts", "/console.css" })
            Assert.Equal(404, (await console.Service.SendAsync(new HttpRequestMessage(HttpMethod.Get, path))).Status);
        using var client = console.Client();
        // The console does answer on its own address, so the 404s above do not come from a console
        // that failed to start.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/login")).StatusCode);
    }

    [Fact]
    public async Task A_change_without_the_cookie_or_without_the_form_token_is_refused_and_changes_nothing()
    {
        await using var console = await ConsoleService.StartAsync();
        var (player, payout) = await console.PlayerWithPayout(3000);
        // Taken after the payout exists. The operator's sign-in below falls between the two
        // snapshots, so it must leave the snapshot as it was too.
        var before = console.Service.Snapshot();

        using var stranger = console.Client();
        // The stranger's post carries a token from its own login page, so what stops it is the
        // missing sign-in: it is redirected to the login page and does not get the 400 of a bad
        // token.
        var token = await ConsoleService.FormToken(stranger, "/login");
        var anonymous = await ConsoleService.Post(stranger, "/payouts?handler=pay", token, ("ids", payout.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(HttpStatusCode.Redirect, anonymous.StatusCode);
        Assert.StartsWith("/login", anonymous.Headers.Location!.PathAndQuery, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Redirect, (await stranger.GetAsync($"/accounts/view/{player.Id}")).StatusCode);

        using var signedIn = console.Client();
        Assert.Equal(HttpStatusCode.Redirect, (await ConsoleService.SignIn(signedIn)).StatusCode);
        // From here the cookie is good and the token is what fails: first absent, then made up,
        // then taken from the stranger's session.
        Assert.Equal(HttpStatusCode.BadRequest,
            (await ConsoleService.Post(signedIn, "/payouts?handler=pay", null, ("ids", payout.ToString(System.Globalization.CultureInfo.InvariantCulture)))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest,
            (await ConsoleService.Post(signedIn, $"/accounts/view/{player.Id}?handler=ban", "forged", ("confirm", "true"))).StatusCode);
        // A token of another browser's session is no token either.
        Assert.Equal(HttpStatusCode.BadRequest,
            (await ConsoleService.Post(signedIn, $"/accounts/view/{player.Id}?handler=ban", token, ("confirm", "true"))).StatusCode);
        Assert.Equal(before, console.Service.Snapshot());

        // The same change with both is made, and audited.
        var real = await ConsoleService.Post(signedIn, "/payouts?handler=pay", await ConsoleService.FormToken(signedIn, "/payouts"),
            ("ids", payout.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(HttpStatusCode.Redirect, real.StatusCode);
        // The query joins each payout with each audit row, and QuerySingle throws unless exactly
        // one row comes back. One payout and one audit row give 1 x 1 = 1, so a second audit entry
        // would fail the test as well.
        Assert.Equal(("paid", "alice", "payout paid"), console.Service.Sql(db => db.QuerySingle<(string, string, string)>(
            "SELECT p.status, a.operator, a.action FROM payouts p, console_audit a")));
    }

    [Fact]
    public async Task Payouts_paid_together_are_paid_all_or_none_and_only_what_changed_is_audited()
    {
        await using var console = await ConsoleService.StartAsync();
        var (_, one) = await console.PlayerWithPayout(3000);
        var (_, two) = await console.PlayerWithPayout(3000);
        using var client = console.Client();
        await ConsoleService.SignIn(client);
        // Reads a fresh token for each call and repeats the field "ids" once per payout, as a form
        // with several ticked boxes does.
        async Task<HttpResponseMessage> Pay(params long[] ids) => await ConsoleService.Post(client, "/payouts?handler=pay",
            await ConsoleService.FormToken(client, "/payouts"), [.. ids.Select(id => ("ids", id.ToString(System.Globalization.CultureInfo.InvariantCulture)))]);

        var before = console.Service.Snapshot();
        // The first id is payable and 9999 does not exist. The equal snapshots show that the good
        // one was not paid on its own, and the reason is read from the next load of the page.
        await Pay(one, 9999);
        Assert.Equal(before, console.Service.Snapshot());
        Assert.Contains("9999: no such payout", await client.GetStringAsync("/payouts"), StringComparison.Ordinal);

        await Pay(one, two);
        // This payout was paid by the call before, so paying it again must add no audit row: two
        // payouts and three ids sent in all leave two rows.
        await Pay(two);
        Assert.Equal(["payout paid", "payout paid"], console.Service.Sql(db => db.Query<string>("SELECT action FROM console_audit").ToList()));
        Assert.Equal(2, console.Service.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM payouts WHERE status = 'paid' AND paid_at IS NOT NULL")));
    }

    [Fact]
    public async Task The_pending_list_exports_what_the_payouts_command_lists()
    {
        await using var console = await ConsoleService.StartAsync();
        await console.PlayerWithPayout(3300);
        var player = await console.Service.NewPlayerAsync();
        console.Service.GiveCards(player, 3000);
        // Posted by hand because PlayerWithPayout uses a fixed account, and this test needs one
        // that begins with '='.
        await console.Service.PostAsync(Endpoints.Virement, player.Marker,
            (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, "1"),
            (Fields.Compte, "=HYPERLINK@mail.fr"), (Fields.User, player.IdText), (Fields.CarteUser, "3000"));
        using var client = console.Client();
        await ConsoleService.SignIn(client);
        var csv = await client.GetAsync("/payouts?handler=csv");
        Assert.Equal("text/csv", csv.Content.Headers.ContentType!.MediaType);
        using var listed = new StringWriter();
        // The expected text comes from the command itself, run on the same database, so the two
        // outputs are held equal without a copy of the format in the test.
        Assert.Equal(0, Operator.PayoutsCommand.Run(["list", .. console.Service.DatabaseArguments], listed));
        var exported = await csv.Content.ReadAsStringAsync();
        Assert.Equal(listed.ToString(), exported);
        // A spreadsheet would take a cell starting with '=' for a formula; the apostrophe in front
        // makes it text.
        Assert.Contains(",'=HYPERLINK@mail.fr,", exported, StringComparison.Ordinal);
        // The total covers both payouts: 3300 + 3000 = 6300 cards.
        Assert.EndsWith("total,,,,2 pending,6300,0.21", exported.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_sign_in_is_refused_with_a_wrong_password_or_name_and_limited_like_a_players()
    {
        // With a limit of 3, this first wrong password already counts towards the refusal at the
        // end of the test, though another client makes the later attempts.
        await using var console = await ConsoleService.StartAsync(o => o.Limits.LoginPerAccount = 3);
        using var client = console.Client();
        Assert.Equal(HttpStatusCode.Unauthorized, (await ConsoleService.SignIn(client, "correct horse")).StatusCode);
        // Counted under its own name and not against alice. Otherwise the second wrong password of
        // the other client would be over the limit and get 429 in place of 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ConsoleService.SignIn(client, name: "mallory")).StatusCode);
        // The failed attempts must not have left a usable session in the cookie container.
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("/")).StatusCode);
        var signedIn = await ConsoleService.SignIn(client);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // Single also fails the test if the session cookie is set twice or not at all.
        var cookie = signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(ConsoleHost.CookieName + "=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).StatusCode);

        // Three wrong passwords for one name from one address (the right one does not count), then even the
        // right password waits.
        using var again = console.Client();
        Assert.Equal(HttpStatusCode.Unauthorized, (await ConsoleService.SignIn(again, "wrong password")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ConsoleService.SignIn(again, "wrong again")).StatusCode);
        // The right password is refused as well, so the limit is checked before a correct password
        // can let anyone in.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ConsoleService.SignIn(again)).StatusCode);
    }

    [Fact]
    public async Task A_sign_in_ends_after_its_lifetime()
    {
        // The lifetime runs from the sign-in: at 119 minutes the page opens, and at 119 + 2 = 121
        // it redirects. The request at 119 minutes must not renew the session, or the second check
        // would still find it open.
        await using var console = await ConsoleService.StartAsync(o => o.Console.SessionLifetime = TimeSpan.FromHours(2));
        using var client = console.Client();
        await ConsoleService.SignIn(client);
        console.Service.Clock.Advance(TimeSpan.FromMinutes(119));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).StatusCode);
        console.Service.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("/")).StatusCode);
    }

    [Fact]
    public async Task Over_https_the_cookie_is_secure()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-cert-").FullName;
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Valid from yesterday to tomorrow by the real clock, which leaves room around the present
        // moment. The certificate holds its private key, which the server needs and the exported
        // file carries.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var path = Path.Combine(folder, "console.pfx");
        await File.WriteAllBytesAsync(path, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pfx password"));
        await using var console = await ConsoleService.StartAsync(o =>
        {
            o.Console.Urls = "https://127.0.0.1:0";
            o.Console.CertificatePath = path;
            o.Console.CertificatePassword = "pfx password";
        });
        Assert.Equal("https", console.Address.Scheme);
        // The client is built here because the one from Client would reject a self-signed
        // certificate. The callback accepts this certificate alone, by its thumbprint.
        using var client = new HttpClient(new HttpClientHandler
        {
            CookieContainer = new CookieContainer(),
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        })
        { BaseAddress = console.Address };
        var signedIn = await ConsoleService.SignIn(client);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // Checks each cookie of the answer, not just the session's; GetValues throws if there is
        // none.
        Assert.All(signedIn.Headers.GetValues("Set-Cookie"), cookie => Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task An_operator_taken_off_the_list_or_given_a_new_password_is_signed_out()
    {
        await using var console = await ConsoleService.StartAsync();
        using var client = console.Client();
        await ConsoleService.SignIn(client);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/audit")).StatusCode);
        // These are the options the running service holds, changed in place without a restart. The
        // client keeps its cookie, so the redirect shows that a request is checked against the
        // operator's present hash and not against the cookie alone.
        var operators = console.Service.Options.Console.Operators;
        operators[ConsoleService.OperatorName] = ConsoleService.HashLine("alice", "another passphrase").Split('=', 2)[1];
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("/audit")).StatusCode);
    }

    [Fact]
    public async Task A_ban_ends_the_session_on_every_instance_and_the_next_login_reads_banned()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        // On PostgreSQL the folder is named so that the second instance can be started on the same
        // one; null leaves the choice to the test service.
        await using var console = await ConsoleService.StartAsync(dataDirectory: TestService.OnPostgres ? folder : null);
        var player = await console.Service.NewPlayerAsync();
        // On PostgreSQL a second instance shares the database; on SQLite the one instance stands for all.
        await using var other = TestService.OnPostgres ? await TestService.StartAsync(dataDirectory: folder) : null;
        var elsewhere = other ?? console.Service;
        // Lets this instance accept the marker before the ban, so that it has a session to forget.
        Assert.Equal(200, (await elsewhere.PostAsync(Endpoints.ConnexionUser, player.Marker,
            (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, player.IdText))).Status);

        using var client = console.Client();
        await ConsoleService.SignIn(client);
        var banned = await ConsoleService.Post(client, $"/accounts/view/{player.Id}?handler=ban",
            await ConsoleService.FormToken(client, $"/accounts/view/{player.Id}"), ("confirm", "true"));
        Assert.Equal(HttpStatusCode.Redirect, banned.StatusCode);

        // Past the second a polled read may be answered from, no instance takes the marker.
        elsewhere.Clock.Advance(TimeSpan.FromSeconds(2));
        // On PostgreSQL only the second instance's clock was moved, so the one that made the ban
        // must refuse without waiting. On SQLite both entries are the same service.
        foreach (var instance in new[] { console.Service, elsewhere })
        {
            Assert.Equal(403, (await instance.PostAsync(Endpoints.ConnexionUser, player.Marker,
                (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, player.IdText))).Status);
            Assert.Equal(403, (await instance.GameEventAsync(player, 0)).Status);
        }
        // The name and password are right, so the login is answered, but with the banned flag set
        // and "0" in place of a marker.
        var login = LoginAnswer.Read((await elsewhere.LoginAsync(player.Pseudo, player.Password)).Body)!;
        Assert.Equal(("1", "0"), (login.Banned, login.Marker));
    }
}
