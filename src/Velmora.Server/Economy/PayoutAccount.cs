using System.Collections.Frozen;
using System.Text.RegularExpressions;

namespace Velmora.Server.Economy;

/// <summary>
/// The account a payout goes to. A payment sent to a malformed account is money lost, so the account is
/// checked before any card is taken, and stored in the form the operator pays to.
/// </summary>
internal static partial class PayoutAccount
{
    public const int PayPal = 1;
    public const int BankTransfer = 2;

    // IBAN length of each country of the ISO 13616 registry.
    private static readonly FrozenDictionary<string, int> IbanLengths = new Dictionary<string, int>
    {
        ["AD"] = 24, ["AE"] = 23, ["AL"] = 28, ["AT"] = 20, ["AZ"] = 28, ["BA"] = 20, ["BE"] = 16, ["BG"] = 22,
        ["BH"] = 22, ["BI"] = 27, ["BR"] = 29, ["BY"] = 28, ["CH"] = 21, ["CR"] = 22, ["CY"] = 28, ["CZ"] = 24,
        ["DE"] = 22, ["DJ"] = 27, ["DK"] = 18, ["DO"] = 28, ["EE"] = 20, ["EG"] = 29, ["ES"] = 24, ["FI"] = 18,
        ["FK"] = 18, ["FO"] = 18, ["FR"] = 27, ["GB"] = 22, ["GE"] = 22, ["GI"] = 23, ["GL"] = 18, ["GR"] = 27,
        ["GT"] = 28, ["HR"] = 21, ["HU"] = 28, ["IE"] = 22, ["IL"] = 23, ["IQ"] = 23, ["IS"] = 26, ["IT"] = 27,
        ["JO"] = 30, ["KW"] = 30, ["KZ"] = 20, ["LB"] = 28, ["LC"] = 32, ["LI"] = 21, ["LT"] = 20, ["LU"] = 20,
        ["LV"] = 21, ["LY"] = 25, ["MC"] = 27, ["MD"] = 24, ["ME"] = 22, ["MK"] = 19, ["MN"] = 20, ["MR"] = 27,
        ["MT"] = 31, ["MU"] = 30, ["NI"] = 28, ["NL"] = 18, ["NO"] = 15, ["OM"] = 23, ["PK"] = 24, ["PL"] = 28,
        ["PS"] = 29, ["PT"] = 25, ["QA"] = 29, ["RO"] = 24, ["RS"] = 22, ["RU"] = 33, ["SA"] = 24, ["SC"] = 31,
        ["SD"] = 18, ["SE"] = 24, ["SI"] = 19, ["SK"] = 24, ["SM"] = 27, ["SO"] = 23, ["ST"] = 25, ["SV"] = 28,
        ["TL"] = 23, ["TN"] = 24, ["TR"] = 26, ["UA"] = 29, ["VA"] = 22, ["VG"] = 24, ["XK"] = 20, ["YE"] = 30,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The account as it is paid to, or null when it cannot receive a payout of that method.</summary>
    public static string? Normalize(int method, string? account) => method switch
    {
        PayPal => PayPalAddress(account),
        BankTransfer => Iban(account),
        _ => null,
    };

    // An address PayPal can be paid to: a plain local part, a dotted host name, a top-level domain of letters.
    [GeneratedRegex(
        @"^[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+(\.[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+)*@([A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?\.)+[A-Za-z]{2,63}\z",
        RegexOptions.None, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailPattern();

    /// <summary>A PayPal e-mail address (blanks around it dropped), or null.</summary>
    public static string? PayPalAddress(string? account)
    {
        var address = account?.Trim(' ');
        if (address is not { Length: > 0 and <= 254 } || address.IndexOf('@', StringComparison.Ordinal) > 64)
            return null;
        try
        {
            return EmailPattern().IsMatch(address) ? address : null;
        }
        catch (RegexMatchTimeoutException)
        {
            return null;
        }
    }

    /// <summary>An IBAN as typed (blanks and lower case allowed) in its electronic form, or null.</summary>
    public static string? Iban(string? account)
    {
        if (account is null || account.Length > 64)
            return null;
        var iban = account.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        if (iban.Length < 4 || !iban.All(char.IsAsciiLetterOrDigit)
            || !IbanLengths.TryGetValue(iban[..2], out var length) || iban.Length != length
            || !char.IsAsciiDigit(iban[2]) || !char.IsAsciiDigit(iban[3]))
            return null;
        // Mod 97 of the number read with the first four characters moved to the end, letters as 10 to 35.
        var remainder = 0;
        foreach (var c in iban[4..] + iban[..4])
        {
            var value = char.IsAsciiDigit(c) ? c - '0' : c - 'A' + 10;
            remainder = (value < 10 ? remainder * 10 : remainder * 100) + value;
            remainder %= 97;
        }
        return remainder == 1 ? iban : null;
    }
}
