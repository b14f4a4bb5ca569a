using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Core;

public sealed partial class GameManager
{
    public void actualiserInfoUser() => StartTask(actualisationInfoUser());

    /// <summary>Refreshes slots 0 to 12 from the service; the connection marker stays. Nothing is shown.</summary>
    public IEnumerator actualisationInfoUser()
    {
        var request = service.Send(Requests.UserRefresh(infoUser))!;
        yield return Wait.For(request);
        ServiceAnswers.FillFromRefresh(infoUser, request.Text, Platform.NumberCulture);
    }
}
