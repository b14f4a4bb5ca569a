using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Core;

public sealed partial class ActionBouton
{
    public const float SupportNoticeSeconds = 4f;
    public const string SupportRefusedFr = "LE MESSAGE N'A PAS PU ETRE ENVOYE. MERCI DE REESSAYER PLUS TARD.";
    public const string SupportRefusedEn = "THE MESSAGE COULD NOT BE SENT. PLEASE TRY AGAIN LATER.";

    /// <summary>The node of the support message's input field.</summary>
    public Node? messageSupport;

    /// <summary>The send button, locked while a message is on its way.</summary>
    public Button? boutonEnvoyer;

    /// <summary>The line that says why a message was not sent.</summary>
    public Label? refusSupport;

    public void envoyerMessageSupport() => StartTask(envoyer());

    /// <summary>
    /// Sends the support message. Only the service's stored answer shows the sent notice; anything else
    /// (a refusal, a failed exchange) says so on the screen, and the message can be sent again.
    /// </summary>
    public IEnumerator envoyer()
    {
        if (boutonEnvoyer is { Interactable: false })
            yield break;
        var manager = Manager;
        var message = messageSupport!.GetComponent<InputField>()!.Text;
        if (string.IsNullOrWhiteSpace(message))
        {
            Refuser(manager.getPhrase(Phrase.MissingData));
            yield break;
        }
        refusSupport?.Node.SetActive(false);
        Verrouiller(true);
        var request = manager.service.Send(Requests.Support(manager.infoUser, message))!;
        yield return Wait.For(request);

        var stored = request.Text == Codes.ANSWER_SUPPORT_STORED;
        // The service's answer goes to the log as it came (a code, never the message), for whoever reads it later.
        Platform.Log.Info((stored ? "support message stored, answer: " : "support message refused, answer: ")
            + (request.Failed ? "none (the exchange failed)" : "\"" + request.Text + "\""));
        if (!stored)
        {
            Verrouiller(false);
            Refuser(English ? SupportRefusedEn : SupportRefusedFr);
            yield break;
        }
        var notice = manager.serveurMessage[Notice.SupportSent];
        notice.SetActive(true);
        yield return Wait.Seconds(SupportNoticeSeconds);
        notice.SetActive(false);
        retirerParent!.SetActive(false);
        Verrouiller(false);
        // The support is a screen of its own: closing it alone would leave none shown.
        if (manager.menu.Contains(retirerParent))
            manager.afficherMenu(Menu.Main, true);
    }

    private bool English => Language.IsEnglish(Platform);

    private void Verrouiller(bool locked)
    {
        if (boutonEnvoyer is not null)
            boutonEnvoyer.Interactable = !locked;
    }

    private void Refuser(string line)
    {
        if (refusSupport is null)
            return;
        refusSupport.Text = line;
        refusSupport.Node.SetActive(true);
    }
}
