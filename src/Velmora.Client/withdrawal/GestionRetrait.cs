using System.Globalization;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Withdrawal;

/// <summary>
/// The exchange screen's state: the amount of cards to withdraw, the payment mode and the account typed,
/// with their labels kept current every frame.
/// </summary>
public sealed class GestionRetrait : Behaviour
{
    public const int ModeNone = 0;
    public const int ModePaypal = 1;
    public const int ModeVirement = 2;

    public const int Step = 300;
    public const int Minimum = 3000;

    /// <summary>0 none chosen, 1 PayPal, 2 bank transfer.</summary>
    public int mode_paiement;

    /// <summary>The cards to withdraw, a multiple of 300.</summary>
    public int nbr_carte;

    public Label text_nbr_card = null!;
    public Label convertisseur = null!;

    /// <summary>The prompt shown in the empty account input.</summary>
    public Label textInputField = null!;

    /// <summary>The PayPal account or IBAN; its node's image marks a missing entry.</summary>
    public InputField leCompte = null!;

    /// <summary>
    /// Withdrawals the service confirmed while this screen lived: a record refresh sent before the last one
    /// carries the old card count and must not be applied.
    /// </summary>
    public int retraitsConfirmes;

    /// <summary>
    /// The money <paramref name="cards"/> are worth, in euros: a third of the cards in whole cards, times
    /// 0.0001. Written with at most 15 significant digits, so 900 cards read 0.03 and not the double's
    /// 0.030000000000000002; '.' as separator whatever the device, as in the rate notice.
    /// </summary>
    public static string MoneyValue(int cards) =>
        ((double)(cards / 3) * 0.0001).ToString("G15", CultureInfo.InvariantCulture);

    protected override void Update()
    {
        var english = Language.IsEnglish(Platform);
        text_nbr_card.Text = nbr_carte.ToString(CultureInfo.InvariantCulture);
        convertisseur.Text = (english ? "AND WIN\n" : "ET GAGNE\n") + MoneyValue(nbr_carte) + "€";
        textInputField.Text = GameManager.Instance!.getPhrase(mode_paiement == ModePaypal ? Phrase.YourPaypal : Phrase.YourIban);
    }

    protected override void RemapReferences(CloneMap map)
    {
        text_nbr_card = map.Remap(text_nbr_card)!;
        convertisseur = map.Remap(convertisseur)!;
        textInputField = map.Remap(textInputField)!;
        leCompte = map.Remap(leCompte)!;
    }
}
