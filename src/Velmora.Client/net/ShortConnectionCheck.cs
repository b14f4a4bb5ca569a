using System.Collections;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Net;

/// <summary>
/// The connection check before an advert, a reward or a purchase, as a nested task: the caller yields
/// <see cref="Run"/> and goes on only when <see cref="Passed"/>. A failed check has already taken the failure
/// path (notice, remembered login forgotten, reload) by then.
/// </summary>
/// <param name="tries">
/// How many times the check is sent when no answer at all comes back, a second apart. With more than one, a
/// check whose every exchange was lost ends <see cref="Lost"/>, without the failure path: a failed exchange is
/// the network's fault, not another device's, and the player is told the connection was lost. An answer that
/// is not the marker still takes the failure path.
/// </param>
public sealed class ShortConnectionCheck(int tries = 1)
{
    public const float RetrySeconds = 1f;

    /// <summary>The tries of a check that a lost exchange must not end: the network gets three chances.</summary>
    public const int NetworkTries = 3;

    public bool Passed { get; private set; }

    /// <summary>No exchange of the check brought an answer (only with more than one try); the notice is up.</summary>
    public bool Lost { get; private set; }

    public IEnumerator Run(GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        WebRequest? request = null;
        for (var attempt = 0; attempt < Math.Max(1, tries) && request?.Failed != false; attempt++)
        {
            if (attempt > 0)
                yield return Wait.Seconds(RetrySeconds);
            // A record whose user id is no integer cannot be checked: nothing is sent, and nothing follows.
            request = manager.service.Send(Requests.ConnectionCheckShort(manager.infoUser));
            if (request is null)
                yield break;
            yield return Wait.For(request);
        }
        if (ServiceAnswers.IsConnectionCheckPassed(request!.Text, manager.infoUser))
        {
            Passed = true;
            yield break;
        }
        if (request.Failed && tries > 1)
        {
            Lost = true;
            manager.SignalerConnexionPerdue();
            yield break;
        }
        yield return ConnectionCheckFailure.Run(manager);
    }
}
