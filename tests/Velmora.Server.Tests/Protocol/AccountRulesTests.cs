/*
 * Pins the rules for emails, pseudos and passwords with typed examples, and checks the table of
 * protocol codes for accidental duplicates. Pseudos and passwords have two checks, one for the
 * screen and one for the service, and the tests call both on the same input.
 */
using Velmora.Protocol;

namespace Velmora.Server.Tests.Protocol;

public class AccountRulesTests
{
    [Theory]
    [InlineData("a@bc.de", true)]
    [InlineData("first.last@mail.example.com", true)]
    [InlineData("ab@my-host.fr", true)]
    [InlineData("ab@192.168.0.255", true)]
    [InlineData("ab@c.de", false)] // one-character domain label
    [InlineData("ab@cd.e", false)]
    [InlineData("ab@cd.abcde", false)]
    [InlineData("ab@1cd.fr", false)]
    [InlineData("ab.@cd.fr", false)]
    [InlineData("", false)]
    public void Email_pattern(string email, bool valid) => Assert.Equal(valid, AccountRules.IsEmail(email));

    /// <summary>
    /// The service is the stricter side: the last three rows pass the screen and are refused by the
    /// service. None goes the other way, or a player could be stopped by the screen with a pseudo
    /// the service takes.
    /// </summary>
    [Theory]
    [InlineData("abc", true, true)]
    [InlineData("ab", false, false)]
    [InlineData("é_ô'=:", true, true)]
    [InlineData("a b", false, false)]
    [InlineData("a.b", false, false)]
    [InlineData("a|b", false, false)]
    [InlineData("a$b", false, false)]
    [InlineData("a²b", true, false)] // a ranking separator the screen lets through
    [InlineData("a\nb", true, false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", true, false)]
    public void Pseudo_rules(string pseudo, bool screen, bool service)
    {
        Assert.Equal(screen, AccountRules.IsPseudo(pseudo));
        Assert.Equal(service, AccountRules.IsServicePseudo(pseudo));
    }

    [Theory]
    [InlineData("abcdef", true)]
    [InlineData("abcde", false)]
    [InlineData("abc$def", true)]
    [InlineData("abc%def", false)]
    [InlineData("abc def", false)]
    public void Password_rules(string password, bool valid)
    {
        Assert.Equal(valid, AccountRules.IsPassword(password));
        Assert.Equal(valid, AccountRules.IsServicePassword(password));
    }

    [Fact]
    public void Every_code_differs_but_the_shared_score_reset()
    {
        // Collects only string constants. The integer code and the GameActions table are left out,
        // so the code that actions 5 and 9 share does not count as a duplicate.
        var values = typeof(Codes).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        Assert.Equal(values.Count, values.Distinct().Count());
        Assert.Equal(Codes.GameActions[5], Codes.GameActions[9]);
        // The same code exists as text and as a number; changing one without the other fails here.
        Assert.Equal(Codes.CODE_BUY_LIFE, Codes.CODE_BUY_LIFE_INTEGER.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
