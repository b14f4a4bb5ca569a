using System.Collections;
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Ranking;

public sealed partial class GagnantClassement
{
    public const string UpdateLogLine = "mise à jour disponible!";

    // The notice last put up, so that one the player closed does not come back every ten seconds.
    private string? shownNotice;

    /// <summary>The server notice loop: every ten seconds, an update offer or the service's notice.</summary>
    public IEnumerator verificationMessageServeur()
    {
        while (true)
        {
            if (Platform.Application.NetworkReachable)
            {
                var request = Manager.service.Send(Requests.ServerNotice())!;
                yield return Wait.For(request);
                ReadNotice(request.Text);
            }
            yield return Wait.Seconds(CycleSeconds);
        }
    }

    private void ReadNotice(string text)
    {
        // Fewer than three fields is no notice: what is shown stays.
        if (ServerNotice.Read(text) is not { } notice)
            return;
        var notices = Manager.serveurMessage;
        if (notice.Version != Manager.numeroVersion.ToString(CultureInfo.InvariantCulture))
        {
            Platform.Log.Info(UpdateLogLine);
            Show(notices, Notice.NewVersion, "update " + notice.Version);
        }
        else if (notice.Text.Length > 0 || notice.Flag.Length > 0)
        {
            SetText(messageServeur, notice.Text);
            Show(notices, Notice.Server, "notice " + notice.Text + "|" + notice.Flag);
        }
        else
        {
            notices[Notice.NewVersion].SetActive(false);
            notices[Notice.Server].SetActive(false);
            SetText(messageServeur, "");
            shownNotice = null;
        }
    }

    private void Show(List<Node> notices, int number, string key)
    {
        if (key == shownNotice)
            return;
        shownNotice = key;
        notices[number].SetActive(true);
    }
}
