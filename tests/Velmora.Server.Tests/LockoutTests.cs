using System.Diagnostics;
using System.Text.RegularExpressions;
using Velmora.Protocol;
using Velmora.Server.Settings;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>
/// Attacks from many real source addresses (127.0.x.y, each its own socket's address as the service reads it) with
/// the service's own limits, and the player who owns the account beside them. What each attack got through and
/// what the player got is written to the test output.
/// </summary>
public partial class LockoutTests(ITestOutputHelper output)
{
    private const string Wrong = "wrong$pass";

    /// <summary>
    /// The limits are replaced before the caller's changes run. In the other order a limit raised
    /// by the caller would be lost.
    /// </summary>
    private static Task<TestService> StartWithDefaultLimits(Action<ServiceOptions>? more = null) => TestService.StartAsync(o =>
    {
        o.Limits = new LimitOptions();
        more?.Invoke(o);
    });

    private static Task<Answer> LoginFrom(TestService service, string address, string account, string password) =>
        service.PostFromAsync(address, Endpoints.ConnexionUser, null,
            (Fields.Demander, Codes.CODE_LOGIN), (Fields.NomDeCompte, account), (Fields.MotDePasse, password));

    private static bool LoggedIn(Answer answer) => answer.Status == 200 && LoginAnswer.Read(answer.Body) is not null;

    private static string Stranger(int i) => $"127.0.{100 + i / 250}.{1 + i % 250}";

    /// <summary>
    /// Either way 100 wrong passwords are sent, the default overall count of an account: few
    /// strangers with many tries, or many with few.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(50, 2)]
    public async Task Strangers_guessing_a_password_leave_the_players_login_and_reset_working(int strangers, int tries)
    {
        // Sent one after the other, the guesses would meet the ceiling of everybody's logins per second first.
        await using var service = await StartWithDefaultLimits(o => o.Limits.LoginOverallPerSecond = 100_000);
        var player = await service.NewPlayerAsync("victime"); // registered and logged in from 127.0.0.1
        // Counts the guesses answered 429. It is only reported and has no assertion of its own.
        var stopped = 0;
        for (var s = 0; s < strangers; s++)
        {
            for (var t = 0; t < tries; t++)
                stopped += (await LoginFrom(service, Stranger(s), player.Pseudo, Wrong)).Status == 429 ? 1 : 0;
        }
        var known = 0;
        for (var i = 0; i < 10; i++)
            known += LoggedIn(await LoginFrom(service, "127.0.0.1", player.Pseudo, player.Password)) ? 1 : 0;
        // The password is right here, so the 429 asserted below comes from the address being
        // unknown and not from the login itself.
        var unknown = await LoginFrom(service, "127.0.99.1", player.Pseudo, player.Password);
        output.WriteLine($"{strangers} strangers x {tries} wrong passwords: {stopped} refused with 429; "
                         + $"the player's known address: {known}/10 logged in; an unknown address: {unknown.Status}");
        Assert.Equal(10, known);
        Assert.Equal(429, unknown.Status); // the account's overall count, spent by the strangers
        // Asking for a reset must work although the account's login count is spent: the two are
        // limited apart.
        Assert.Equal(Codes.ANSWER_RECOVERY_MAIL_SENT, (await SendCode(service, "127.0.0.1", player.Email)).Body);
    }

    [Fact]
    public async Task A_flood_of_wrong_logins_from_many_addresses_leaves_the_players_logins_through()
    {
        // The hashing cost of a real service: the flood fills the hashers and their queue as it would.
        await using var service = await StartWithDefaultLimits(o => o.PasswordIterations = ServiceOptions.MinimumPasswordIterations);
        var player = await service.NewPlayerAsync("assiegee");
        // The neighbours take half of the flood, so the hashers are kept busy by more than one
        // account's logins.
        var others = new List<Player>();
        for (var i = 0; i < 5; i++)
            others.Add(await service.NewPlayerAsync($"voisin{i}"));

        // The same logins without the flood, for comparison on this machine as loaded as it is now.
        var quiet = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var time = Stopwatch.StartNew();
            Assert.True(LoggedIn(await LoginFrom(service, "127.0.0.1", player.Pseudo, player.Password)));
            quiet.Add(time.Elapsed.TotalMilliseconds);
        }

        // 200 guesses a second for 3 seconds make 600, sent in 60 ticks of ten.
        const int PerSecond = 200;
        const int Seconds = 3;
        var flood = new List<Task<Answer>>();
        var mine = new List<Task<(Answer Answer, double Milliseconds)>>();
        var clock = Stopwatch.StartNew();
        for (var tick = 0; tick < PerSecond * Seconds / 10; tick++)
        {
            // Ten strangers' guesses every 50 ms, on this account and its neighbours, from 200 addresses.
            for (var k = 0; k < 10; k++)
            {
                // Even numbers aim at the player, 300 guesses in all, and odd ones at the five
                // neighbours, 60 each. An address comes round every 200 guesses and so sends
                // three, too few to reach its own limits.
                var n = tick * 10 + k;
                var target = n % 2 == 0 ? player : others[n % others.Count];
                flood.Add(LoginFrom(service, Stranger(n % 200), target.Pseudo, Wrong));
            }
            // Ticks 0, 3, 6 up to 57 make exactly 20 logins of the player, spread over the whole
            // flood. They are not awaited here, since that would hold the flood back.
            if (tick % 3 == 0 && mine.Count < 20)
            {
                mine.Add(Timed(LoginFrom(service, "127.0.0.1", player.Pseudo, player.Password)));
            }
            // The pause is measured against the start of the flood, not the last tick, so small
            // delays do not add up. A tick that is already late goes on without a pause.
            var next = TimeSpan.FromMilliseconds(50 * (tick + 1)) - clock.Elapsed;
            if (next > TimeSpan.Zero)
                await Task.Delay(next);
        }
        var sent = clock.Elapsed;
        var answers = await Task.WhenAll(flood);
        var waits = new List<double>();
        foreach (var (answer, milliseconds) in await Task.WhenAll(mine))
        {
            Assert.True(LoggedIn(answer), answer.Status + " " + answer.Body);
            waits.Add(milliseconds);
        }
        // Times depend on the machine and are reported without a bound. The median of the five
        // quiet logins is the third in order; of the twenty under flood the eleventh is taken. The
        // load can be read only where /proc exists, as on Linux.
        output.WriteLine($"flood: {answers.Length} wrong logins in {sent.TotalSeconds:0.0} s from 200 addresses "
                         + $"({answers.Count(a => a.Status == 429)} answered 429, {answers.Count(a => a.Status == 200)} checked and refused); "
                         + $"the player: {mine.Count}/{mine.Count} logged in, slowest answer {waits.Max():0} ms, median {waits.Order().ElementAt(waits.Count / 2):0} ms "
                         + $"(without the flood: median {quiet.Order().ElementAt(2):0} ms); "
                         + $"load {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown")}");
        Assert.Equal(20, mine.Count);
    }

    /// <summary>
    /// Takes a request that is already under way and measures from this call until its answer. The
    /// clock starts at once, because an async method runs on the caller's thread up to its first
    /// wait.
    /// </summary>
    private static async Task<(Answer, double)> Timed(Task<Answer> request)
    {
        var time = Stopwatch.StartNew();
        var answer = await request;
        return (answer, time.Elapsed.TotalMilliseconds);
    }

    private static Task<Answer> SendCode(TestService service, string address, string email) =>
        service.PostFromAsync(address, Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_SEND_MAIL), (Fields.RecoveryEmail, email));

    /// <summary>
    /// Without an e-mail the field is left out altogether instead of being sent empty, as a client
    /// does that knows only the code.
    /// </summary>
    private static Task<Answer> Confirm(TestService service, string address, string code, string? email) =>
        email is null
            ? service.PostFromAsync(address, Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, code))
            : service.PostFromAsync(address, Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, code),
                (Fields.RecoveryEmail, email));

    [GeneratedRegex("de passe : ([A-Z0-9]+)")]
    private static partial Regex CodeInMail();

    /// <summary>
    /// Takes the code from the mail written last, so it must be called right after the request
    /// whose code is wanted. With no mail in the outbox, Last throws.
    /// </summary>
    private static string LastCode(TestService service) =>
        CodeInMail().Match(File.ReadAllText(Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox"))
            .OrderBy(File.GetLastWriteTimeUtc).Last())).Groups[1].Value;

    [Theory]
    [InlineData(true)]  // the game names the account with the code
    [InlineData(false)] // an older client sends the code alone
    public async Task Wrong_codes_and_foreign_code_requests_leave_the_players_reset_working(bool named)
    {
        await using var service = await StartWithDefaultLimits();
        var player = await service.NewPlayerAsync("oubli");
        var other = await service.NewPlayerAsync("autre");
        Assert.Equal(Codes.ANSWER_RECOVERY_MAIL_SENT, (await SendCode(service, "127.0.0.1", player.Email)).Body);
        var code = LastCode(service);
        Assert.Equal(Codes.ANSWER_RECOVERY_MAIL_SENT, (await SendCode(service, "127.0.0.2", other.Email)).Body);
        var otherCode = LastCode(service);

        // 30 addresses ask a code for the player's e-mail.
        var mails = Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Length;
        var foreign = new List<int>();
        for (var i = 0; i < 30; i++)
            foreign.Add((await SendCode(service, Stranger(i), player.Email)).Status);
        var mailed = Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Length - mails;

        // 200 wrong codes from 40 addresses, five each.
        var refused = 0;
        // Strangers 100 to 139 send five each, the default of wrong codes per address, and
        // together the default of 200 for everybody. They are not among the 30 addresses that
        // asked for codes.
        for (var i = 0; i < 200; i++)
            refused += (await Confirm(service, Stranger(100 + i % 40), $"WRONG{i:D5}", named ? player.Email : null)).Status == 429 ? 1 : 0;

        // This code was mailed before the foreign requests caused two more mails for the same
        // account. It must still be accepted, so a later request may not cancel it.
        var mine = await Confirm(service, "127.0.0.1", code, named ? player.Email : null);
        var theirs = await Confirm(service, "127.0.0.2", otherCode, named ? other.Email : null);
        output.WriteLine($"{(named ? "codes naming the account" : "codes alone")}: 30 foreign code requests mailed {mailed} "
                         + $"({foreign.Count(s => s == 429)} answered 429); 200 wrong codes from 40 addresses, {refused} answered 429; "
                         + $"the player's code: {mine.Status} {mine.Body}; another player's: {theirs.Status} {theirs.Body}");
        // Thirty requests may bring the player only two more mails, even though each comes from a
        // different address.
        Assert.Equal(2, mailed);
        Assert.Equal((200, Codes.ANSWER_RECOVERY_CODE_OK), (mine.Status, mine.Body));
        Assert.Equal((200, Codes.ANSWER_RECOVERY_CODE_OK), (theirs.Status, theirs.Body));
        // This request carries no code. It follows the confirmation made above from the same
        // address, and the login after it proves that the new password was really stored.
        var set = await service.PostFromAsync("127.0.0.1", Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_SET_PASSWORD), (Fields.NouveauMdp, "nouveau$9"), (Fields.RecoveryEmail, player.Email));
        Assert.Equal(Codes.ANSWER_RECOVERY_PASSWORD_SET, set.Body);
        Assert.True(LoggedIn(await LoginFrom(service, "127.0.0.1", player.Pseudo, "nouveau$9")));
    }
}
