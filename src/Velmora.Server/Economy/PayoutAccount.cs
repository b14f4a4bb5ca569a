using System.Collections.Frozen;
using System.Globalization;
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

    // IBAN length of each country of the ISO 13616 registry: country code, then length.
    private static readonly FrozenDictionary<string, int> IbanLengths = (
        "AD24 AE23 AL28 AT20 AZ28 BA20 BE16 BG22 BH22 BI27 BR29 BY28 CH21 CR22 CY28 CZ24 " +
        "DE22 DJ27 DK18 DO28 EE20 EG29 ES24 FI18 FK18 FO18 FR27 GB22 GE22 GI23 GL18 GR27 " +
        "GT28 HR21 HU28 IE22 IL23 IQ23 IS26 IT27 JO30 KW30 KZ20 LB28 LC32 LI21 LT20 LU20 " +
        "LV21 LY25 MC27 MD24 ME22 MK19 MN20 MR27 MT31 MU30 NI28 NL18 NO15 OM23 PK24 PL28 " +
        "PS29 PT25 QA29 RO24 RS22 RU33 SA24 SC31 SD18 SE24 SI19 SK24 SM27 SO23 ST25 SV28 " +
        "TL23 TN24 TR26 UA29 VA22 VG24 XK20 YE30 ")
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .ToFrozenDictionary(e => e[..2], e => int.Parse(e[2..], CultureInfo.InvariantCulture), StringComparer.Ordinal);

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
