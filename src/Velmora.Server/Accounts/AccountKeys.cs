using System.Text;

namespace Velmora.Server.Accounts;

/// <summary>Case-folded keys of pseudos and e-mails, so "Ann" and "ANN" are one account.</summary>
internal static class AccountKeys
{
    /// <summary>The login key (stored as <c>pseudo_key</c> and <c>email_key</c>).</summary>
    public static string Of(string text) => text.Normalize(NormalizationForm.FormC).ToUpperInvariant();

    /// <summary>
    /// A pseudo as a reader sees it, so two pseudos that read alike cannot both be registered: compatibility forms
    /// folded (fullwidth, ligatures, superscripts), then the confusable skeleton of Unicode TR39 (Cyrillic "соор"
    /// reads "coop", dotless "ı" reads "i"), taken again on the capitals (Greek "ΑΒΕ" reads "ABE", where its small
    /// letters would not) and once more on the small letters, since folding makes letters with look-alikes of
    /// their own ("M" becomes "m", which reads "rn"). Without ICU, the compatibility and case folds alone.
    /// </summary>
    public static string Skeleton(string pseudo)
    {
        var compatible = pseudo.Normalize(NormalizationForm.FormKC);
        if (Confusables.Skeleton(compatible) is not { } skeleton)
            return compatible.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
        var capitals = Confusables.Skeleton(skeleton.ToUpperInvariant())!;
        return Confusables.Skeleton(capitals.ToLowerInvariant())!;
    }
}
