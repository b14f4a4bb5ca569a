using System.Text;

namespace Velmora.Server.Accounts;

/// <summary>Case-folded keys of pseudos and e-mails, so "Ann" and "ANN" are one account.</summary>
internal static class AccountKeys
{
    public static string Of(string text) => text.Normalize(NormalizationForm.FormC).ToUpperInvariant();
}
