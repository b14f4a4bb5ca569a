using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Net;

/// <summary>A line of our own, in French and English, for an answer the phrase table has no words for.</summary>
public readonly record struct AccountLine(string French, string English)
{
    /// <summary>A login or registration whose exchange failed, or a registration whose answer we do not know.</summary>
    public static AccountLine ServiceUnreachable { get; } = new(
        "LE SERVICE NE REPOND PAS! MERCI D'ESSAYER A NOUVEAU.",
        "THE SERVICE IS NOT ANSWERING! PLEASE TRY AGAIN.");

    /// <summary>
    /// The service's rules refused the pseudo (a character, or a mix of alphabets, it does not take) though the
    /// form's own checks let it through.
    /// </summary>
    public static AccountLine PseudoRefused { get; } = new(
        "CE PSEUDO N'EST PAS ACCEPTE! UTILISEZ DES LETTRES D'UN SEUL ALPHABET ET DES CHIFFRES.",
        "THIS PSEUDO IS NOT ACCEPTED! USE LETTERS OF ONE ALPHABET AND DIGITS.");

    /// <summary>The service's rate limit refused a registration or a reset step.</summary>
    public static AccountLine TooManyAttempts { get; } = new(
        "TROP DE TENTATIVES! MERCI D'ESSAYER A NOUVEAU PLUS TARD.",
        "TOO MANY ATTEMPTS! PLEASE TRY AGAIN LATER.");

    /// <summary>The new password was not set: the confirmation ran out, or the exchange failed.</summary>
    public static AccountLine PasswordNotChanged { get; } = new(
        "LE MOT DE PASSE N'A PAS ETE MODIFIE! DEMANDEZ UN NOUVEAU CODE.",
        "THE PASSWORD WAS NOT CHANGED! ASK FOR A NEW CODE.");

    /// <summary>The line in the language of "langue", read now.</summary>
    public string In(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        return Language.IsEnglish(platform) ? English : French;
    }
}
