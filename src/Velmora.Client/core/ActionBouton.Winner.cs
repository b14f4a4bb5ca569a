using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Core;

public sealed partial class ActionBouton
{
    /// <summary>
    /// Closes the winner message: an advert at once, the acknowledgement so the winner flag falls back, and a
    /// refresh of the record, which now holds the prize. The two requests run side by side.
    /// </summary>
    public void desactiverMessagegagnant()
    {
        var manager = Manager;
        manager.lancerDirectementPubliciteInterstitial();
        manager.lancerBruitage(Sound.Button);
        StartTask(acquitterMessageGagnant());
        manager.actualiserInfoUser();
        retirerParent!.SetActive(false);
    }

    /// <summary>The acknowledgement is sent once; its answer is not read.</summary>
    public IEnumerator acquitterMessageGagnant()
    {
        var request = Manager.service.Send(Requests.OnlineMessageAck(Manager.infoUser));
        if (request is not null)
            yield return Wait.For(request);
    }
}
