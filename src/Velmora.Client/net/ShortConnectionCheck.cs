using System.Collections;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Net;

/// <summary>
/// The connection check before an advert, a reward or a purchase, as a nested task: the caller yields
/// <see cref="Run"/> and goes on only when <see cref="Passed"/>. A failed check has already taken the failure
/// path (notice, remembered login forgotten, reload) by then.
/// </summary>
public sealed class ShortConnectionCheck
{
    public bool Passed { get; private set; }

    public IEnumerator Run(GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // A record whose user id is no integer cannot be checked: nothing is sent, and nothing follows.
        var request = manager.service.Send(Requests.ConnectionCheckShort(manager.infoUser));
        if (request is null)
            yield break;
        yield return Wait.For(request);
        if (ServiceAnswers.IsConnectionCheckPassed(request.Text, manager.infoUser))
        {
            Passed = true;
            yield break;
        }
        yield return ConnectionCheckFailure.Run(manager);
    }
}
