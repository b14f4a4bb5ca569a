/*
 * Checks how a development account is read from the command line. DevAccount.FromArguments returns
 * an account when the switch carries both a pseudo and a password, and null otherwise. It also
 * derives an e-mail address from the pseudo, which must satisfy the service's own address rule.
 */
using Velmora.Client.Development;
using Velmora.Protocol;
using Velmora.Testing;

namespace Velmora.Client.Tests.Development;

public class DevAccountTests
{
    /// <summary>
    /// The value may follow as its own argument or after an equals sign. Only the first colon
    /// separates, so "bob:pa:ss" gives the password "pa:ss".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev-account", "bob:s3cretX9" }, "bob", "s3cretX9")]
    [InlineData(new[] { "--screenshot", "a.png", "--dev-account=bob:pa:ss" }, "bob", "pa:ss")]
    public void Reads_the_switch(string[] args, string pseudo, string password)
    {
        var account = DevAccount.FromArguments(args, new ListLog());
        Assert.NotNull(account);
        Assert.Equal((pseudo, password), (account.Pseudo, account.Password));
    }

    /// <summary>
    /// A missing switch is normal and stays silent; a switch with an incomplete value logs one
    /// error.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--Velmora:ServiceBaseAddress", "https://a.example/" }, false)]
    [InlineData(new[] { "--dev-account" }, true)]
    [InlineData(new[] { "--dev-account", "bob" }, true)]
    [InlineData(new[] { "--dev-account", ":s3cretX9" }, true)]
    [InlineData(new[] { "--dev-account=bob:" }, true)]
    public void Is_off_unless_given_a_pseudo_and_a_password(string[] args, bool complains)
    {
        var log = new ListLog();
        Assert.Null(DevAccount.FromArguments(args, log));
        Assert.Equal(complains ? 1 : 0, log.Errors.Count);
    }

    /// <summary>
    /// Accents, # and * are allowed in a pseudo but may not suit an address, and "ÉÉÉ" has no plain
    /// letter at all.
    /// </summary>
    [Theory]
    [InlineData("bob")]
    [InlineData("Zoé#1")]
    [InlineData("ÉÉÉ")]
    [InlineData("a_b*c")]
    public void Registers_with_an_address_the_service_accepts(string pseudo)
    {
        var account = DevAccount.FromArguments(["--dev-account", pseudo + ":s3cretX9"], new ListLog())!;
        Assert.True(AccountRules.IsServiceEmail(account.Email), account.Email);
    }
}
