using System.Text;

namespace Velmora.Server.Accounts;

/// <summary>Case-folded keys of pseudos and e-mails, so "Ann" and "ANN" are one account.</summary>
internal static class AccountKeys
{
    /// <summary>The login key (stored as <c>pseudo_key</c> and <c>email_key</c>).</summary>
    public static string Of(string text) => text.Normalize(NormalizationForm.FormC).ToUpperInvariant();

    /// <summary>
    /// A pseudo as a reader sees it: compatibility forms folded (fullwidth, ligatures, superscripts) and case
    /// folded, so two pseudos that read alike cannot both be registered.
    /// </summary>
    public static string Skeleton(string pseudo) =>
        pseudo.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
}
