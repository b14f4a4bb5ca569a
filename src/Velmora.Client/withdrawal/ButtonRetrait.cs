using System.Collections;
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Withdrawal;

/// <summary>
/// The handler of one button of the exchange screen. The cards leave the record only when the service
/// answers with the money it credited; the panel's confirm button takes no press while the request waits.
/// </summary>
public sealed class ButtonRetrait : Behaviour
{
    // The screen's marking colours are the game's fixed values; the status band keeps them readable.
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color White = Color.White;
    public static readonly Color Green = new(0, 255, 34);

    /// <summary>How long a refused button stays red.</summary>
    public const float FlashSeconds = 0.1f;

    public const string TutorialFrench = "IMPOSSIBLE EN MODE TUTORIEL!";
    public const string TutorialEnglish = "IMPOSSIBLE IN TUTORIAL MODE!";
    public const string AccountMissingFrench = "VOUS DEVEZ SAISIR VOS INFORMATIONS DE PAIEMENT!";
    public const string AccountMissingEnglish = "YOU MUST ENTER YOUR PAYMENT INFORMATION!";
    public const string TooFewFrench = "VOUS DEVEZ AU MOINS AVOIR 3000 CARTES POUR DEMANDER UN PAIEMENT!";
    public const string TooFewEnglish = "YOU MUST HAVE AT LEAST 3000 CARDS TO REQUEST PAYMENT!";
    public const string ModeMissingFrench = "CHOISISSEZ PAYPAL OU VIREMENT BANCAIRE!";
    public const string ModeMissingEnglish = "CHOOSE PAYPAL OR BANK TRANSFER!";
    public const string RefusedText = "error!";
    public const string PaidFrench = "PAIEMENT VALIDER! CELUI-CI ARRIVERA LE DIMANCHE DE LA SEMAINE!";
    public const string PaidEnglish = "PAYMENT VALIDATE! THIS WILL HAPPEN ON SUNDAY OF THE WEEK!";
    public const string NoAnswerFrench = "LE RETRAIT N'A PAS ABOUTI! VERIFIEZ VOTRE CONNEXION ET REESSAYEZ.";
    public const string NoAnswerEnglish = "THE WITHDRAWAL DID NOT GO THROUGH! CHECK YOUR CONNECTION AND TRY AGAIN.";

    /// <summary>The node carrying <see cref="GestionRetrait"/>.</summary>
    public Node script_gestion = null!;
    public Node boutonPaypal = null!;
    public Node boutonVirement = null!;

    /// <summary>The confirmation panel.</summary>
    public Node messageConfirmation = null!;

    /// <summary>The screen's status line: errors and the result.</summary>
    public Label erreur = null!;

    /// <summary>The summary inside the confirmation panel.</summary>
    public Label messageRecapitulatif = null!;

    /// <summary>A withdrawal waits for the service.</summary>
    public bool Withdrawing { get; private set; }

    private GestionRetrait Gestion => script_gestion.GetComponent<GestionRetrait>()!;


    private string Say(string french, string english) => Language.Pick(Platform, french, english);

    public void addCard()
    {
        var gestion = Gestion;
        var info = GameManager.Instance!.infoUser;
        if (gestion.nbr_carte + GestionRetrait.Step <= UserRecord.Int(info[UserRecord.CardCount]))
        {
            gestion.nbr_carte += GestionRetrait.Step;
            erreur.Text = "";
            return;
        }
        erreur.Color = Red;
        // From 3000 up the amount is enough to withdraw: the line keeps what it said.
        if (gestion.nbr_carte < GestionRetrait.Minimum)
            erreur.Text = GameManager.Instance.getPhrase(Phrase.NotEnoughCards);
        StartTask(colorButton());
    }

    public void removeCard()
    {
        var gestion = Gestion;
        if (gestion.nbr_carte > 290)
        {
            gestion.nbr_carte -= GestionRetrait.Step;
            erreur.Text = "";
            return;
        }
        erreur.Color = Red;
        erreur.Text = GameManager.Instance!.getPhrase(Phrase.CannotWithdraw);
        StartTask(colorButton());
    }

    /// <summary>Flashes the button that carries this instance red for a moment.</summary>
    public IEnumerator colorButton() => Flash(Node.GetComponent<Image>());

    private static IEnumerator Flash(Image? image)
    {
        if (image is null)
            yield break;
        image.Color = Red;
        yield return Wait.Seconds(FlashSeconds);
        image.Color = White;
    }

    public void payementPaypal() => ChooseMode(GestionRetrait.ModePaypal, boutonVirement);

    public void payementVirement() => ChooseMode(GestionRetrait.ModeVirement, boutonPaypal);

    private void ChooseMode(int mode, Node other)
    {
        // Red marks the chosen mode.
        Node.GetComponent<Image>()?.Color = Red;
        other.GetComponent<Image>()?.Color = White;
        Gestion.mode_paiement = mode;
    }

    /// <summary>The screen's validate button: checks the entries and opens the summary to confirm.</summary>
    public void confirmationPaiement()
    {
        var manager = GameManager.Instance!;
        if (!manager.tutorielFait)
        {
            erreur.Text = Say(TutorialFrench, TutorialEnglish);
            return;
        }
        var gestion = Gestion;
        manager.lancerBruitage(Sound.Button);
        StartTask(actualisationInfoUser(gestion));
        erreur.Color = Red;
        var accountImage = gestion.leCompte.Node.GetComponent<Image>();
        accountImage?.Color = White;

        var account = gestion.leCompte.Text;
        if (gestion.nbr_carte >= GestionRetrait.Minimum && account.Length > 0)
        {
            if (gestion.mode_paiement is not (GestionRetrait.ModePaypal or GestionRetrait.ModeVirement))
            {
                // The service pays nobody without a mode: ask for one before anything is sent.
                erreur.Text = Say(ModeMissingFrench, ModeMissingEnglish);
                StartTask(Flash(boutonPaypal.GetComponent<Image>()));
                StartTask(Flash(boutonVirement.GetComponent<Image>()));
                return;
            }
            messageConfirmation.SetActive(true);
            erreur.Text = "";
            messageRecapitulatif.Text = Summary(gestion.nbr_carte, account, Language.IsEnglish(Platform));
        }
        else if (account.Length == 0)
        {
            erreur.Text = Say(AccountMissingFrench, AccountMissingEnglish);
            accountImage?.Color = Red;
        }
        else
        {
            erreur.Text = Say(TooFewFrench, TooFewEnglish);
        }
    }

    /// <summary>The question the confirmation panel asks, in seven parts.</summary>
    public static string Summary(int cards, string account, bool english)
    {
        var count = cards.ToString(CultureInfo.InvariantCulture);
        var money = GestionRetrait.MoneyValue(cards);
        return english
            ? "DO YOU WANT TO EXCHANGE " + count + " COUNTER CARDS " + money + "€ ON ACCOUNT : " + account + "? Payments are made every Sunday."
            : "VOULEZ-VOUS ECHANGER " + count + " CARTES CONTRE " + money + "€ SUR LE COMPTE : " + account + " ? Les paiements se font chaque dimanche. ";
    }

    /// <summary>The panel's confirm button.</summary>
    public void validerPayement()
    {
        if (Withdrawing)
            return;
        Node.GetComponent<Button>()?.Interactable = false;
        StartTask(validerLeRetrait());
    }

    public IEnumerator validerLeRetrait()
    {
        var manager = GameManager.Instance!;
        var info = manager.infoUser;
        var gestion = Gestion;
        var cards = gestion.nbr_carte;
        Withdrawing = true;
        string? answer = null;
        try
        {
            var request = manager.service.Send(Requests.Withdrawal(info, gestion.mode_paiement, gestion.leCompte.Text, cards));
            if (request is not null)
            {
                yield return Wait.For(request);
                answer = request.Text;
            }
        }
        finally
        {
            Withdrawing = false;
            Node.GetComponent<Button>()?.Interactable = true;
        }

        if (answer == Codes.ANSWER_WITHDRAWAL_ERROR)
        {
            erreur.Color = Red;
            erreur.Text = RefusedText;
        }
        else if (Credited(answer, info[UserRecord.MoneyWon]) is { } money)
        {
            gestion.retraitsConfirmes++;
            UserRecord.Add(info, UserRecord.CardCount, -cards);
            info[UserRecord.MoneyWon] = money;
            erreur.Color = Green;
            erreur.Text = Say(PaidFrench, PaidEnglish);
        }
        else
        {
            // No answer, or one that is no amount: nothing is taken here. The service may still have made
            // the withdrawal, so the record is asked for again.
            erreur.Color = Red;
            erreur.Text = Say(NoAnswerFrench, NoAnswerEnglish);
            StartTask(actualisationInfoUser(gestion));
        }
        gestion.nbr_carte = 0;
        messageConfirmation.SetActive(false);
    }

    /// <summary>
    /// The record's money after an answer that reads as an amount credited ("0.11"), or null for any other
    /// answer: an empty one, a server's fault page, a negative or malformed number.
    /// </summary>
    public string? Credited(string? answer, string recordMoney)
    {
        if (string.IsNullOrEmpty(answer) || answer.Length > 16
            || !decimal.TryParse(answer, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
            return null;
        return Money.Add(recordMoney, answer, Platform.NumberCulture);
    }

    /// <summary>
    /// The record refresh started at confirm. It applies only if no withdrawal was confirmed meanwhile: one
    /// sent before the withdrawal would bring back the cards it took.
    /// </summary>
    public IEnumerator actualisationInfoUser(GestionRetrait gestion)
    {
        var manager = GameManager.Instance!;
        var stamp = gestion.retraitsConfirmes;
        var request = manager.service.Send(Requests.UserRefresh(manager.infoUser));
        if (request is null)
            yield break;
        yield return Wait.For(request);
        if (gestion.retraitsConfirmes == stamp)
            ServiceAnswers.FillFromRefresh(manager.infoUser, request.Text, Platform.NumberCulture);
    }

    /// <summary>The panel's cancel button: the amount, mode and account stay.</summary>
    public void annulerPaiement() => messageConfirmation.SetActive(false);

    protected override void RemapReferences(CloneMap map)
    {
        script_gestion = map.Remap(script_gestion)!;
        boutonPaypal = map.Remap(boutonPaypal)!;
        boutonVirement = map.Remap(boutonVirement)!;
        messageConfirmation = map.Remap(messageConfirmation)!;
        erreur = map.Remap(erreur)!;
        messageRecapitulatif = map.Remap(messageRecapitulatif)!;
    }
}
