using System.Collections;
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Ads;

/// <summary>
/// The buy-a-life panel: one life for 100 cards of the account. The record changes only when the service
/// confirms; the buy button takes no press while a purchase waits, and a refusal stays on the panel with a
/// line that says why.
/// </summary>
public sealed class Acheter : Behaviour
{
    public const int LifeArticle = 0;
    public const int LifePrice = 100;

    public const string FailedFrench = "L'ACHAT N'A PAS PU ETRE FAIT! MERCI DE REESSAYER DANS UN INSTANT.";
    public const string FailedEnglish = "THE PURCHASE COULD NOT BE MADE! PLEASE TRY AGAIN IN A MOMENT.";

    /// <summary>The panel, closed by a purchase made and by the back button.</summary>
    public Node parentObjet = null!;

    /// <summary>The panel's status line.</summary>
    public Label erreur = null!;

    /// <summary>The buy button, off while a purchase waits for its answers.</summary>
    public Button? boutonAcheter;

    /// <summary>A purchase waits for the service.</summary>
    public bool Buying { get; private set; }

    /// <summary>The buy button's handler.</summary>
    public void AcheterUneVieBouton() => acheter(LifeArticle);

    /// <summary>Article 0, a life, is the only one.</summary>
    public void acheter(int numeroAchat)
    {
        if (numeroAchat != LifeArticle || Buying)
            return;
        StartTask(acheterUneVie());
    }

    public IEnumerator acheterUneVie()
    {
        Buying = true;
        if (boutonAcheter is not null)
            boutonAcheter.Interactable = false;
        try
        {
            var manager = GameManager.Instance!;
            var info = manager.infoUser;
            manager.lancerBruitage(Sound.Button);
            var check = new ShortConnectionCheck();
            yield return check.Run(manager);
            if (!check.Passed)
                yield break;
            if (UserRecord.Int(info[UserRecord.CardCount]) < LifePrice)
            {
                erreur.Text = manager.afficherMessagePersonnalise(CustomMessage.CardsMissing);
                yield break;
            }

            var purchase = manager.service.Send(Requests.BuyLife(info))!;
            yield return Wait.For(purchase);
            switch (purchase.Text)
            {
                case Codes.ANSWER_PURCHASE_DONE:
                    UserRecord.Add(info, UserRecord.CardCount, -LifePrice);
                    UserRecord.Add(info, UserRecord.Lives, 1);
                    parentObjet.SetActive(false);
                    erreur.Text = "";
                    break;
                case Codes.ANSWER_PURCHASE_TOO_FEW_CARDS:
                    // The device counted more cards than the account holds: take the account's count, and say
                    // how many are missing from it.
                    var refresh = manager.service.Send(Requests.UserRefresh(info))!;
                    yield return Wait.For(refresh);
                    erreur.Text = ServiceAnswers.FillFromRefresh(info, refresh.Text, Platform.NumberCulture)
                        ? manager.afficherMessagePersonnalise(CustomMessage.CardsMissing)
                        : Failed();
                    break;
                default:
                    erreur.Text = Failed();
                    break;
            }
            yield return Wait.NextFrame;
        }
        finally
        {
            Buying = false;
            if (boutonAcheter is not null)
                boutonAcheter.Interactable = true;
        }
    }

    /// <summary>The back button: a counted interstitial, then the panel closes.</summary>
    public void retour()
    {
        var manager = GameManager.Instance!;
        manager.lancerPubliciteInterstitial();
        manager.lancerBruitage(Sound.Confirm);
        erreur.Text = "";
        parentObjet.SetActive(false);
    }

    private string Failed() => Language.IsEnglish(Platform) ? FailedEnglish : FailedFrench;

    protected override void RemapReferences(CloneMap map)
    {
        parentObjet = map.Remap(parentObjet)!;
        erreur = map.Remap(erreur)!;
        boutonAcheter = map.Remap(boutonAcheter);
    }
}
