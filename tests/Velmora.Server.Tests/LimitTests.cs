/*
 * Checks the request limits: their default values, how client addresses are grouped, and what a
 * caller gets once a limit is reached. Most tests start a service with one or two limits lowered,
 * use them up through real requests and then expect status 429. The arithmetic includes what
 * NewPlayerAsync has already spent, one registration and one login per player. Snapshots show that
 * refused or failed attempts leave the database as it was.
 */
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class LimitTests
{
    [Fact]
    public void Defaults_are_the_documented_ones()
    {
        var limits = new ServiceOptions().Limits;
        Assert.Equal((10, TimeSpan.FromMinutes(15)), (limits.LoginPerAccount, limits.LoginPerAccountWindow));
        Assert.Equal((60, TimeSpan.FromMinutes(1)), (limits.LoginPerAddress, limits.LoginPerAddressWindow));
        Assert.Equal((10, TimeSpan.FromHours(1)), (limits.RegisterPerAddress, limits.RegisterPerAddressWindow));
        Assert.Equal((10, TimeSpan.FromMinutes(15)), (limits.RecoveryPerAddress, limits.RecoveryPerAddressWindow));
        Assert.Equal((5, TimeSpan.FromHours(1)), (limits.SupportPerAccount, limits.SupportPerAccountWindow));
        Assert.Equal((100, 50), (limits.LoginPerAccountOverall, limits.LoginOverallPerSecond));
        Assert.Equal((200, 5), (limits.RecoveryWrongCodesOverall, limits.RecoveryWrongCodesPerAddress));
        Assert.Equal((0, 32), (limits.PasswordHashers, limits.PasswordQueue));
        // Built without a hasher count, the class uses a quarter of the processors but at least
        // one: 16 processors give 4, and 2 give 2 / 4 = 0, raised to 1.
        Assert.Equal(Math.Max(1, Environment.ProcessorCount / 4), new Accounts.Passwords(1000).Hashers);
    }

    /// <summary>
    /// IPv4 addresses count singly, also when written as mapped IPv6. Other IPv6 addresses count by
    /// their first 64 bits, so changing the last four groups brings no new allowance, while a
    /// different fourth group does.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")] // an IPv4 client of a dual-stack listener
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")] // the same host's next address
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void Addresses_are_counted_by_host(string address, string key) =>
        Assert.Equal(key, Http.Limits.AddressKey(System.Net.IPAddress.Parse(address)));

    /// <summary>
    /// Names the limit a case lowers. It has to be public because it is a parameter of a public
    /// test method.
    /// </summary>
    public enum Rule { LoginAccount, LoginAddress, Register, Recovery, Support }

    [Theory]
    [InlineData(Rule.LoginAccount, Codes.ANSWER_TOO_MANY_ATTEMPTS)]
    [InlineData(Rule.LoginAddress, Codes.ANSWER_TOO_MANY_ATTEMPTS)]
    [InlineData(Rule.Register, Codes.ANSWER_TOO_MANY_ATTEMPTS)]
    [InlineData(Rule.Recovery, Codes.ANSWER_TOO_MANY_ATTEMPTS)]
    [InlineData(Rule.Support, "")]
    public async Task A_limited_request_answers_429_with_its_own_refusal(Rule rule, string refusal)
    {
        // Lowers the limit under test and sets the other four to 100, so that no other one of
        // these five can cause the 429. LoginPerAccount is 3 because creating the player already
        // used one login: 1 + 2 allowed, and the next is refused.
        await using var limited = await TestService.StartAsync(o =>
        {
            o.Limits.LoginPerAccount = rule == Rule.LoginAccount ? 3 : 100;
            o.Limits.LoginPerAddress = rule == Rule.LoginAddress ? 2 : 100;
            o.Limits.RegisterPerAddress = rule == Rule.Register ? 2 : 100;
            o.Limits.RecoveryPerAddress = rule == Rule.Recovery ? 2 : 100;
            o.Limits.SupportPerAccount = rule == Rule.Support ? 2 : 100;
        });
        var me = await limited.NewPlayerAsync();
        var you = await limited.NewPlayerAsync();
        var counter = 0;
        // Builds a request that counts against the chosen rule. Registrations need a new pseudo
        // and e-mail every time, hence the counter, raised in the pseudo and reused in the e-mail.
        // The player matters only for the login and support rules.
        Task<Answer> Send(Player p) => rule switch
        {
            Rule.LoginAccount => limited.LoginAsync(p.Pseudo, p.Password),
            Rule.LoginAddress => limited.LoginAsync(++counter % 2 == 0 ? p.Pseudo : p.Email, p.Password),
            Rule.Register => limited.PostAsync(Endpoints.Inscription, null, (Fields.Demander, Codes.CODE_REGISTER),
                (Fields.Pseudo, $"nouveau{++counter}"), (Fields.Email, $"n{counter}@example.com"), (Fields.MotDePasse, "secret$1")),
            Rule.Recovery => limited.PostAsync(Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM),
                (Fields.CodeObtenu, "ABCDEFGH23")),
            _ => limited.PostAsync(Endpoints.Support, p.Marker, (Fields.Demande, Codes.CODE_SUPPORT), (Fields.User, p.IdText),
                (Fields.Message, "bonjour")),
        };

        // Each limit is 2 past what making the two players spent: their two registrations and logins count
        // per address, one login per account.
        var allowed = rule is Rule.LoginAddress or Rule.Register ? 0 : 2;
        // For the address rules of login and registration the two players have used up the limit
        // of 2, so this loop does not run and the first request is already refused.
        for (var i = 0; i < allowed; i++)
            Assert.NotEqual(429, (await Send(me)).Status);
        var answer = await Send(me);
        Assert.Equal((429, refusal), (answer.Status, answer.Body));

        // Per-account rules leave other accounts alone.
        if (rule is Rule.LoginAccount or Rule.Support)
            Assert.NotEqual(429, (await Send(you)).Status);
    }

    /// <summary>
    /// Logs in from a chosen client address, which lets a test play several hosts against one
    /// service.
    /// </summary>
    private static Task<Answer> LoginFrom(TestService service, string address, string account, string password) =>
        service.PostFromAsync(address, Endpoints.ConnexionUser, null,
            (Fields.Demander, Codes.CODE_LOGIN), (Fields.NomDeCompte, account), (Fields.MotDePasse, password));

    /// <summary>
    /// Shows that the login count belongs to a pair of account and address, with a wider shared
    /// count behind it.
    /// </summary>
    [Fact]
    public async Task Wrong_passwords_from_strangers_do_not_lock_the_player_out()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.Limits.LoginPerAccount = 3;
            o.Limits.LoginPerAccountOverall = 32;
        });
        var player = await service.NewPlayerAsync();
        // Ten strangers, three wrong passwords each: each stranger is stopped, the player is not.
        for (var stranger = 2; stranger < 12; stranger++)
        {
            // Three tries are exactly the allowance, so all are still answered with 200, the
            // status of an ordinary refused login.
            for (var i = 0; i < 3; i++)
                Assert.Equal(200, (await LoginFrom(service, $"127.0.0.{stranger}", player.Pseudo, "wrong$pass")).Status);
        }
        var before = service.Snapshot();
        // The fourth try from this address is stopped even with the right password. It must not
        // use up the shared count either: 30 strangers' tries, the player's first login and this
        // one would make 32, and the player's next login would be refused.
        var stopped = await LoginFrom(service, "127.0.0.2", player.Pseudo, player.Password);
        Assert.Equal((429, Codes.ANSWER_TOO_MANY_ATTEMPTS), (stopped.Status, stopped.Body));
        Assert.Equal(before, service.Snapshot());
        Assert.NotNull(LoginAnswer.Read((await service.LoginAsync(player.Pseudo, player.Password)).Body));

        // All addresses together meet a higher ceiling: 32 here, of which the strangers used 30 and the player 2.
        Assert.Equal(429, (await LoginFrom(service, "127.0.0.20", player.Pseudo, player.Password)).Status);
        // The e-mail, typed instead, has a count of its own: the limit does not tell that they are one account.
        Assert.NotNull(LoginAnswer.Read((await LoginFrom(service, "127.0.0.20", player.Email, player.Password)).Body));
    }

    [Fact]
    public async Task Logins_of_everybody_together_meet_a_ceiling()
    {
        // Every try below uses its own address and its own account name, so the counts per address
        // and per account stay at one and only the overall limit can refuse.
        await using var service = await TestService.StartAsync(o => o.Limits.LoginOverallPerSecond = 3);
        var before = service.Snapshot();
        var answers = new List<int>();
        var elapsed = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 10; i++)
            answers.Add((await LoginFrom(service, $"127.0.1.{i + 1}", $"nobody{i}", "wrong$pass")).Status);
        // The window is a second of real time. Ten logins sent within a second meet two windows, so six pass at most;
        // on a machine slow enough to spread them over more windows, each window lets three more through.
        var windows = (int)elapsed.Elapsed.TotalSeconds + 2;
        // An upper bound only. With 0.4 seconds elapsed there are 0 + 2 windows and at most 6
        // answers may pass; with 1.3 seconds there are 3 windows and 9.
        Assert.True(answers.Count(s => s != 429) <= 3 * windows, string.Join(",", answers));
        Assert.Equal(before, service.Snapshot());
    }

    /// <summary>
    /// With one hasher and no queue, a login that arrives while another is being checked has
    /// nowhere to wait and must be refused immediately.
    /// </summary>
    [Fact]
    public async Task Logins_past_the_hashers_and_their_queue_are_refused_at_once()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.Limits.PasswordHashers = 1;
            o.Limits.PasswordQueue = 0;
        });
        var player = await service.NewPlayerAsync();
        // A costly stored hash keeps the one hasher busy for a second or so.
        var slow = new Accounts.Passwords(3_000_000).Hash(player.Password);
        // Replaced after the player was created, since that includes a login which would otherwise
        // be slow as well. The test relies on the check taking its cost from the stored hash.
        service.Sql("UPDATE users SET password_hash = @slow", new { slow });
        var before = service.Snapshot();

        var passwords = service.Running.Services.GetRequiredService<Accounts.Passwords>();
        // Read before the slow login is sent, so a changed value means that login has reached the
        // hasher.
        var computed = passwords.Computed;
        var busy = service.LoginAsync(player.Pseudo, "wrong$pass");
        while (passwords.Computed == computed)
        {
            // Refused before its hash began: the hasher's place was still taken, and waiting would never end.
            Assert.False(busy.IsCompleted, "the first login was answered before its hash began");
            await Task.Delay(5);
        }
        var refused = await service.LoginAsync(player.Pseudo, player.Password);
        // The slow login is still running, which proves that the refusal did not wait for the
        // hasher to become free.
        Assert.False(busy.IsCompleted);
        Assert.Equal((429, Codes.ANSWER_TOO_MANY_ATTEMPTS), (refused.Status, refused.Body));
        // Registering needs a password hash too, so it meets the same limit and gets the same
        // answer.
        var registration = await service.PostAsync(Endpoints.Inscription, null, (Fields.Demander, Codes.CODE_REGISTER),
            (Fields.Pseudo, "pendant"), (Fields.Email, "pendant@example.com"), (Fields.MotDePasse, "secret$1"));
        Assert.Equal((429, Codes.ANSWER_TOO_MANY_ATTEMPTS), (registration.Status, registration.Body));
        // Awaited before the last snapshot, so that the comparison also covers whatever the slow
        // login might have written.
        Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await busy).Body);
        Assert.Equal(before, service.Snapshot());
    }

    [Fact]
    public async Task Wrong_codes_from_a_few_addresses_do_not_block_everyones_reset()
    {
        // Sets both limits to their defaults, 10 requests and 5 wrong codes per address, because
        // the counts below are worked out from them.
        await using var service = await TestService.StartAsync(o =>
        {
            var defaults = new LimitOptions();
            o.Limits.RecoveryPerAddress = defaults.RecoveryPerAddress;
            o.Limits.RecoveryWrongCodesPerAddress = defaults.RecoveryWrongCodesPerAddress;
        });
        var player = await service.NewPlayerAsync();
        Assert.Equal(Codes.ANSWER_RECOVERY_MAIL_SENT, (await service.PostAsync(Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_SEND_MAIL), (Fields.RecoveryEmail, player.Email))).Body);
        // The new data directory holds the one mail just requested; Single fails if there is none
        // or more than one.
        var mail = Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Single();
        var code = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(mail), "de passe : ([A-Z0-9]+)").Groups[1].Value;
        // Taken after the mail was requested, so the stored recovery code is already part of it.
        var before = service.Snapshot();

        // 21 addresses, ten wrong codes each: 210 tries, more than the 200 everybody shares.
        var refused = 0;
        for (var address = 2; address < 23; address++)
        {
            for (var i = 0; i < 10; i++)
            {
                // Ten tries stay within the 10 requests an address may make, so the refusals come
                // from the limit on wrong codes. The numbers in the code keep all 210 different,
                // from WRONG02000 to WRONG22009.
                var answer = await service.PostFromAsync($"127.0.2.{address}", Endpoints.MdpOublier, null,
                    (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, $"WRONG{address:D2}{i:D3}"));
                refused += answer.Status == 429 ? 1 : 0;
            }
        }
        // Tries 6 to 10 of each address are refused, 5 x 21 = 105. The other 105 are wrong codes
        // that were looked at, well under the shared 200, so the player's real code is still
        // accepted afterwards.
        Assert.Equal(21 * 5, refused);
        Assert.Equal(before, service.Snapshot());
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await service.PostAsync(Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, code))).Body);
    }
}
