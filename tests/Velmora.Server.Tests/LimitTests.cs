/*
 * Checks the service's rate limits by sending requests until one is answered 429, and in several
 * tests that a refusal leaves the stored data unchanged. The asynchronous tests each start a
 * TestService of their own, lower some limits or put them back to their defaults, create players
 * and post from chosen loopback addresses, mostly through LoginFrom and LoginFromDevice. The
 * address matters: one from which a player has logged in is known, and passes limits that stop
 * strangers. So does the order, because registrations and logins made while setting up can already
 * use part of a count.
 */
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;
using Velmora.Server.Settings;

namespace Velmora.Server.Tests;

public class LimitTests
{
    [Fact]
    public void Defaults_are_the_documented_ones()
    {
        // Each number is pinned together with its window, so a changed default fails here even
        // though the tests below set many limits themselves.
        var limits = new ServiceOptions().Limits;
        Assert.Equal((10, TimeSpan.FromMinutes(15)), (limits.LoginPerAccount, limits.LoginPerAccountWindow));
        Assert.Equal((60, TimeSpan.FromMinutes(1)), (limits.LoginPerAddress, limits.LoginPerAddressWindow));
        Assert.Equal((10, TimeSpan.FromHours(1)), (limits.RegisterPerAddress, limits.RegisterPerAddressWindow));
        Assert.Equal((10, TimeSpan.FromMinutes(15)), (limits.RecoveryPerAddress, limits.RecoveryPerAddressWindow));
        Assert.Equal((5, TimeSpan.FromHours(1)), (limits.SupportPerAccount, limits.SupportPerAccountWindow));
        Assert.Equal((100, 50), (limits.LoginPerAccountOverall, limits.LoginOverallPerSecond));
        Assert.Equal((200, 5), (limits.RecoveryWrongCodesOverall, limits.RecoveryWrongCodesPerAddress));
        Assert.Equal((0, 32), (limits.PasswordHashers, limits.PasswordQueue));
        // Built without a number of hashers, Passwords takes a quarter of the processors, rounded
        // down, but at least one: 16 processors give 4, while 2 give 0, which is raised to 1.
        Assert.Equal(Math.Max(1, Environment.ProcessorCount / 4), new Accounts.Passwords(1000).Hashers);
    }

    /// <summary>
    /// An IPv4 address is counted whole, an IPv6 address by its first 64 bits. Otherwise a host
    /// could move to another address of its own network and start a fresh count each time. The
    /// mapped form has to be unwrapped first: its first 64 bits are zero, so all IPv4 clients of a
    /// dual-stack listener would otherwise share the key ::/64.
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
    /// Names the one limit that a case lowers. It is public because a public theory method takes it
    /// as a parameter.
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
        // Only the limit under test is low. The other four stand at 100, far above the handful of
        // requests sent, so a 429 cannot come from one of them.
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
        Task<Answer> Send(Player p) => rule switch
        {
            Rule.LoginAccount => limited.LoginAsync(p.Pseudo, "wrong$pass"),
            Rule.LoginAddress => limited.LoginAsync(++counter % 2 == 0 ? p.Pseudo : p.Email, "wrong$pass"),
            Rule.Register => limited.PostAsync(Endpoints.Inscription, null, (Fields.Demander, Codes.CODE_REGISTER),
                (Fields.Pseudo, $"nouveau{++counter}"), (Fields.Email, $"n{counter}@example.com"), (Fields.MotDePasse, "secret$1")),
            Rule.Recovery => limited.PostAsync(Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM),
                (Fields.CodeObtenu, "ABCDEFGH23")),
            _ => limited.PostAsync(Endpoints.Support, p.Marker, (Fields.Demande, Codes.CODE_SUPPORT), (Fields.User, p.IdText),
                (Fields.Message, "bonjour")),
        };

        // The two registrations spent the registration limit; the good logins after them count toward nothing.
        var allowed = rule switch { Rule.Register => 0, Rule.LoginAccount => 3, _ => 2 };
        for (var i = 0; i < allowed; i++)
            Assert.NotEqual(429, (await Send(me)).Status);
        // The first request past the limit: the fourth wrong login for LoginAccount, the third
        // request for LoginAddress, Recovery and Support, and for Register the first one sent
        // here, as the loop ran zero times.
        var answer = await Send(me);
        Assert.Equal((429, refusal), (answer.Status, answer.Body));

        // Per-account rules leave other accounts alone.
        if (rule is Rule.LoginAccount or Rule.Support)
            Assert.NotEqual(429, (await Send(you)).Status);
    }

    private static Task<Answer> LoginFrom(TestService service, string address, string account, string password) =>
        service.PostFromAsync(address, Endpoints.ConnexionUser, null,
            (Fields.Demander, Codes.CODE_LOGIN), (Fields.NomDeCompte, account), (Fields.MotDePasse, password));

    /// <summary>
    /// The status alone does not tell, because a wrong password is answered 200 too, with
    /// ANSWER_LOGIN_REFUSED as its body. Only a body that LoginAnswer can read shows a login.
    /// </summary>
    private static bool LoggedIn(Answer answer) => answer.Status == 200 && LoginAnswer.Read(answer.Body) is not null;

    [Fact]
    public async Task Good_logins_count_toward_no_limit()
    {
        // A returning player starts the game many times with the remembered login.
        await using var service = await TestService.StartAsync(o =>
        {
            // With these three limits at 2, the twelve good logins below would soon be refused if
            // they were counted.
            o.Limits.LoginPerAccount = 2;
            o.Limits.LoginPerAddress = 2;
            o.Limits.LoginPerAccountOverall = 2;
        });
        var player = await service.NewPlayerAsync();
        for (var i = 0; i < 12; i++)
            Assert.True(LoggedIn(await LoginFrom(service, "127.0.3.1", i % 2 == 0 ? player.Pseudo : player.Email, player.Password)));
        // Failures still count, also those of a known client: its own two wrong passwords stop it.
        for (var i = 0; i < 2; i++)
            Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await LoginFrom(service, "127.0.3.1", player.Pseudo, "wrong$pass")).Body);
        // The right password does not help any more: the two failures have spent the count, and
        // the answer is 429 whatever is typed.
        Assert.Equal(429, (await LoginFrom(service, "127.0.3.1", player.Pseudo, player.Password)).Status);
    }

    /// <summary>
    /// Both cases add up to 100 failures, which is exactly the default LoginPerAccountOverall: 10 x
    /// 10 and 50 x 2. No address tries more than ten times, so it stays within its own limits and
    /// each guess is still answered 200.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(50, 2)]
    public async Task Strangers_failing_on_an_account_do_not_lock_out_its_known_clients(int strangers, int tries)
    {
        await using var service = await TestService.StartAsync(o =>
        {
            // Copied from a fresh LimitOptions, so the test holds for the default numbers whatever
            // TestService itself starts with.
            var defaults = new LimitOptions();
            o.Limits.LoginPerAccount = defaults.LoginPerAccount;
            o.Limits.LoginPerAccountOverall = defaults.LoginPerAccountOverall;
            o.Limits.LoginPerAddress = defaults.LoginPerAddress;
        });
        var player = await service.NewPlayerAsync(); // registered and logged in from 127.0.0.1
        for (var stranger = 0; stranger < strangers; stranger++)
        {
            for (var i = 0; i < tries; i++)
                Assert.Equal(200, (await LoginFrom(service, $"127.0.{10 + stranger / 200}.{1 + stranger % 200}", player.Pseudo, "wrong$pass")).Status);
        }
        var before = service.Snapshot();
        // An unknown client is throttled as any stranger: the account's overall count is spent...
        var stopped = await LoginFrom(service, "127.0.9.9", player.Pseudo, player.Password);
        Assert.Equal((429, Codes.ANSWER_TOO_MANY_ATTEMPTS), (stopped.Status, stopped.Body));
        Assert.Equal(before, service.Snapshot());
        // ...but the address the player logged in from comes in, again and again.
        for (var i = 0; i < 5; i++)
            Assert.True(LoggedIn(await LoginFrom(service, "127.0.0.1", player.Pseudo, player.Password)));
        // The e-mail, typed instead, has a count of its own: the limit does not tell that they are one account.
        Assert.True(LoggedIn(await LoginFrom(service, "127.0.9.9", player.Email, player.Password)));
    }

    [Fact]
    public async Task A_client_is_known_for_thirty_days_after_its_last_good_login()
    {
        // Two failures are enough to close the account to unknown clients, which makes being known
        // or not visible in the answer.
        await using var service = await TestService.StartAsync(o => o.Limits.LoginPerAccountOverall = 2);
        var player = await service.NewPlayerAsync();
        Assert.True(LoggedIn(await LoginFrom(service, "127.0.4.1", player.Pseudo, player.Password)));
        service.Clock.Advance(TimeSpan.FromDays(29));
        Assert.True(LoggedIn(await LoginFrom(service, "127.0.4.2", player.Pseudo, player.Password)));
        for (var i = 0; i < 2; i++)
            await LoginFrom(service, "127.0.4.9", player.Pseudo, "wrong$pass");
        service.Clock.Advance(TimeSpan.FromDays(2));
        // 31 days after its login, 127.0.4.1 is a stranger again; 127.0.4.2 logged in 2 days ago.
        Assert.Equal(429, (await LoginFrom(service, "127.0.4.1", player.Pseudo, player.Password)).Status);
        Assert.True(LoggedIn(await LoginFrom(service, "127.0.4.2", player.Pseudo, player.Password)));
        // The older rows are gone, not merely old: the table keeps the clients of the last 30 days.
        Assert.Equal(1L, service.Sql(db => Dapper.SqlMapper.ExecuteScalar<long>(db, "SELECT count(*) FROM known_clients")));
    }

    /// <summary>
    /// The same login as LoginFrom sends, with the device's key added as a further field.
    /// </summary>
    private static Task<Answer> LoginFromDevice(TestService service, string address, string account, string password, string device) =>
        service.PostFromAsync(address, Endpoints.ConnexionUser, null, (Fields.Demander, Codes.CODE_LOGIN), (Fields.NomDeCompte, account),
            (Fields.MotDePasse, password), (Fields.Appareil, device));

    [Fact]
    public async Task A_device_that_logged_in_is_known_from_any_address_its_key_unguessable()
    {
        await using var service = await TestService.StartAsync(o => o.Limits.LoginPerAccountOverall = 3);
        var player = await service.NewPlayerAsync();
        const string device = "7f3a9c1e5b2d4f608a1c3e5b7d9f0a2c";
        Assert.True(LoggedIn(await LoginFromDevice(service, "127.0.8.1", player.Pseudo, player.Password, device)));
        // Three failures from three addresses spend the account's overall count, so from here on
        // only a known client gets in.
        for (var i = 0; i < 3; i++)
            await LoginFrom(service, $"127.0.8.{10 + i}", player.Pseudo, "wrong$pass");

        // The device, on an address it never used: known. Another key, or one too short to be random: strangers.
        Assert.True(LoggedIn(await LoginFromDevice(service, "127.0.8.50", player.Pseudo, player.Password, device)));
        // This login and the next send the right password from addresses as new as the one that
        // just got in, so the key alone makes the difference.
        Assert.Equal(429, (await LoginFromDevice(service, "127.0.8.51", player.Pseudo, player.Password, "0000000000000000000000000000000a")).Status);
        Assert.Equal(429, (await LoginFromDevice(service, "127.0.8.52", player.Pseudo, player.Password, "short")).Status);
        // The key is kept hashed, as the addresses are.
        Assert.Equal(0L, service.Sql(db => Dapper.SqlMapper.ExecuteScalar<long>(db,
            "SELECT count(*) FROM known_clients WHERE client = @raw", new { raw = System.Text.Encoding.UTF8.GetBytes(device) })));
    }

    [Fact]
    public async Task Logins_of_everybody_together_meet_a_ceiling_known_clients_pass()
    {
        // A window far longer than the test: all ten logins fall in one, however slow the machine.
        await using var service = await TestService.StartAsync(o =>
        {
            o.Limits.LoginOverallPerSecond = 3;
            o.Limits.LoginOverallWindow = TimeSpan.FromDays(30);
        });
        var player = await service.NewPlayerAsync();
        var before = service.Snapshot();
        var answers = new List<int>();
        // Each guess has an address and an account name of its own, so neither the limit per
        // address nor the one per account can be what answers 429.
        for (var i = 0; i < 10; i++)
            answers.Add((await LoginFrom(service, $"127.0.1.{i + 1}", $"nobody{i}", "wrong$pass")).Status);
        // The player's first login, a stranger's then, took one of the three.
        Assert.Equal([200, 200, 429, 429, 429, 429, 429, 429, 429, 429], answers);
        Assert.Equal(before, service.Snapshot());
        // The player's own address is not held back by the strangers' flood.
        for (var i = 0; i < 10; i++)
            Assert.True(LoggedIn(await service.LoginAsync(player.Pseudo, player.Password)));
    }

    [Fact]
    public async Task Logins_past_the_hashers_and_their_queue_are_refused_at_once_but_known_clients_have_a_place_of_their_own()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            // With one hasher and no queue, a stranger's login that arrives during a hash has
            // nowhere to wait.
            o.Limits.PasswordHashers = 1;
            o.Limits.PasswordQueue = 0;
        });
        var player = await service.NewPlayerAsync();
        // A costly stored hash keeps the one hasher busy for a second or so.
        var slow = new Accounts.Passwords(3_000_000).Hash(player.Password);
        // The cost belongs to the stored hash, so checking a password against it is slow whatever
        // the service's own setting. The snapshot is taken after this write, which therefore does
        // not show up as a change.
        service.Sql("UPDATE users SET password_hash = @slow", new { slow });
        var before = service.Snapshot();

        // This must be the service's own instance, not the one that made the slow hash: its
        // Computed figure moves when the service begins a hash.
        var passwords = service.Running.Services.GetRequiredService<Accounts.Passwords>();
        var computed = passwords.Computed;
        var busy = LoginFrom(service, "127.0.5.1", player.Pseudo, "wrong$pass");
        // Only once Computed has moved is the hasher surely taken. A fixed delay could end before
        // the hash began or after it was over, and the second login would then not be refused.
        while (passwords.Computed == computed)
        {
            // Refused before its hash began: the hasher's place was still taken, and waiting would never end.
            Assert.False(busy.IsCompleted, "the first login was answered before its hash began");
            await Task.Delay(5);
        }
        var refused = await LoginFrom(service, "127.0.5.2", player.Pseudo, player.Password);
        // The first login must still be running here. That shows the refusal did not wait for the
        // hasher to come free.
        Assert.False(busy.IsCompleted);
        Assert.Equal((429, Codes.ANSWER_TOO_MANY_ATTEMPTS), (refused.Status, refused.Body));
        // A registration has to hash the new password, so it meets the same occupied hasher.
        var registration = await service.PostAsync(Endpoints.Inscription, null, (Fields.Demander, Codes.CODE_REGISTER),
            (Fields.Pseudo, "pendant"), (Fields.Email, "pendant@example.com"), (Fields.MotDePasse, "secret$1"));
        Assert.Equal((429, Codes.ANSWER_TOO_MANY_ATTEMPTS), (registration.Status, registration.Body));
        Assert.Equal(before, service.Snapshot());
        // The player's own address has a place and a hasher of its own: its login does not wait for the stranger's.
        var known = service.LoginAsync(player.Pseudo, player.Password);
        // The known login was started before this await, so it was sent without first waiting for
        // the stranger's answer.
        Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await busy).Body);
        Assert.True(LoggedIn(await known));
    }

    [Fact]
    public async Task Wrong_codes_from_a_few_addresses_do_not_block_everyones_reset()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            var defaults = new LimitOptions();
            // An address may make ten tries but only five with a wrong code, so the ten sent below
            // stay within the first limit and run into the second.
            o.Limits.RecoveryPerAddress = defaults.RecoveryPerAddress;
            o.Limits.RecoveryWrongCodesPerAddress = defaults.RecoveryWrongCodesPerAddress;
        });
        var player = await service.NewPlayerAsync();
        Assert.Equal(Codes.ANSWER_RECOVERY_MAIL_SENT, (await service.PostAsync(Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_SEND_MAIL), (Fields.RecoveryEmail, player.Email))).Body);
        // Single also demands that exactly one mail was written. It is read before the wrong codes
        // are sent, while the outbox holds nothing else.
        var mail = Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Single();
        var code = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(mail), "de passe : ([A-Z0-9]+)").Groups[1].Value;
        var before = service.Snapshot();

        // 21 addresses, ten wrong codes each: 210 tries, more than the 200 everybody shares.
        var refused = 0;
        for (var address = 2; address < 23; address++)
        {
            for (var i = 0; i < 10; i++)
            {
                var answer = await service.PostFromAsync($"127.0.2.{address}", Endpoints.MdpOublier, null,
                    (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, $"WRONG{address:D2}{i:D3}"));
                refused += answer.Status == 429 ? 1 : 0;
            }
        }
        // Each address has five codes checked and five refused, so 21 x 5 = 105 answers are 429.
        // The other 105 are checked and wrong, well below the 200 shared by everybody, which
        // leaves room for the player's own code.
        Assert.Equal(21 * 5, refused);
        Assert.Equal(before, service.Snapshot());
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await service.PostAsync(Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, code))).Body);
    }
}
