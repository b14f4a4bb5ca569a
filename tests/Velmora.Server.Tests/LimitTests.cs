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
    }

    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")] // an IPv4 client of a dual-stack listener
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")] // the same host's next address
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void Addresses_are_counted_by_host(string address, string key) =>
        Assert.Equal(key, Http.Limits.AddressKey(System.Net.IPAddress.Parse(address)));

    public enum Rule { LoginAccount, LoginAddress, Register, Recovery, Support }

    [Theory]
    [InlineData(Rule.LoginAccount, Codes.ANSWER_LOGIN_REFUSED)]
    [InlineData(Rule.LoginAddress, Codes.ANSWER_LOGIN_REFUSED)]
    [InlineData(Rule.Register, Codes.ANSWER_TOO_MANY_ATTEMPTS)]
    [InlineData(Rule.Recovery, Codes.ANSWER_TOO_MANY_ATTEMPTS)]
    [InlineData(Rule.Support, "")]
    public async Task A_limited_request_answers_429_with_its_own_refusal(Rule rule, string refusal)
    {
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
            // By pseudo and by e-mail in turn: both count for the one account.
            Rule.LoginAccount or Rule.LoginAddress => limited.LoginAsync(++counter % 2 == 0 ? p.Pseudo : p.Email, p.Password),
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
        for (var i = 0; i < allowed; i++)
            Assert.NotEqual(429, (await Send(me)).Status);
        var answer = await Send(me);
        Assert.Equal((429, refusal), (answer.Status, answer.Body));

        // Per-account rules leave other accounts alone.
        if (rule is Rule.LoginAccount or Rule.Support)
            Assert.NotEqual(429, (await Send(you)).Status);
    }
}
