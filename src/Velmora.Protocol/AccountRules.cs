using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Protocol;

/// <summary>
/// Character and length rules of pseudos, e-mails and passwords, as the registration screen checks them.
/// The service applies the same rules, plus bounds on length and a few characters that would break an answer.
/// </summary>
public static partial class AccountRules
{
    public const int PseudoMinLength = 3;

    /// <summary>Passwords need more than this many characters.</summary>
    public const int PasswordMaxRefusedLength = 5;

    /// <summary>Forbidden in a pseudo besides the space (17 characters).</summary>
    public const string PseudoForbidden = ";,@|!?+-~°)(.{}%$";

    /// <summary>Forbidden in a password besides the space (16 characters; '$' is allowed).</summary>
    public const string PasswordForbidden = ";,@|!?+-~°)(.{}%";

    /// <summary>
    /// The ranking-pages answer also uses '²' as a separator, which the screen's list lets through, so the
    /// service refuses it in a pseudo as well, with control characters.
    /// </summary>
    public const string PseudoForbiddenByService = "²";

    public const int PseudoMaxLength = 24;
    public const int EmailMaxLength = 254;
    public const int PasswordMaxLength = 128;

    [GeneratedRegex(
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$",
        RegexOptions.None, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailPattern();

    /// <summary>The screen's address pattern (a single line break at the very end is accepted, as there).</summary>
    public static bool IsEmail(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        try
        {
            return EmailPattern().IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>True when the pseudo passes the screen's rules: at least 3 characters, no space, none forbidden.</summary>
    public static bool IsPseudo(string? text) =>
        text is { Length: >= PseudoMinLength } && !text.Any(c => c == ' ' || PseudoForbidden.Contains(c));

    /// <summary>True when the password passes the screen's rules: more than 5 characters, no space, none forbidden.</summary>
    public static bool IsPassword(string? text) =>
        text is { Length: > PasswordMaxRefusedLength } && !text.Any(c => c == ' ' || PasswordForbidden.Contains(c));

    /// <summary>
    /// The service's pseudo rule: the screen's, bounded, without '²', without invisible or layout characters
    /// (controls, format characters such as zero-width and bidirectional marks, every kind of space and line
    /// separator), and in one of the Latin, Greek and Cyrillic scripts at most, so a pseudo cannot pass for another.
    /// </summary>
    public static bool IsServicePseudo(string? text) =>
        IsPseudo(text) && text!.Length <= PseudoMaxLength
        && !text.Any(c => IsInvisible(c) || PseudoForbiddenByService.Contains(c))
        && !MixesLookAlikeScripts(text);

    private static bool IsInvisible(char c) => char.GetUnicodeCategory(c) is
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private enum Script { None, Latin, Greek, Cyrillic }

    /// <summary>Letters of two of the scripts whose letters look alike ("Pаul" with a Cyrillic а).</summary>
    private static bool MixesLookAlikeScripts(string text)
    {
        var seen = Script.None;
        foreach (var c in text)
        {
            var script = ScriptOf(c);
            if (script == Script.None)
                continue;
            if (seen != Script.None && script != seen)
                return true;
            seen = script;
        }
        return false;
    }

    private static Script ScriptOf(char c) => c switch
    {
        _ when !char.IsLetter(c) => Script.None,
        <= '\u024F' or (>= '\u1E00' and <= '\u1EFF') or (>= '\u2C60' and <= '\u2C7F') or (>= '\uA720' and <= '\uA7FF')
            or (>= '\uFF21' and <= '\uFF5A') => Script.Latin,
        (>= '\u0370' and <= '\u03FF') or (>= '\u1F00' and <= '\u1FFF') => Script.Greek,
        (>= '\u0400' and <= '\u052F') or (>= '\u1C80' and <= '\u1C8F') or (>= '\u2DE0' and <= '\u2DFF')
            or (>= '\uA640' and <= '\uA69F') => Script.Cyrillic,
        _ => Script.None,
    };

    /// <summary>The service's e-mail rule: the pattern, bounded, and no line break at the end.</summary>
    public static bool IsServiceEmail(string? text) =>
        text is { Length: <= EmailMaxLength } && !text.EndsWith('\n') && IsEmail(text);

    /// <summary>The service's password rule: the screen's, bounded, without control characters.</summary>
    public static bool IsServicePassword(string? text) =>
        IsPassword(text) && text!.Length <= PasswordMaxLength && !text.Any(char.IsControl);
}
