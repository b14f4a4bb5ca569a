using System.Collections;
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Game;

public sealed partial class GestionGame
{
    /// <summary>Starts game event <paramref name="action"/> as a task of this controller.</summary>
    public void gestionEnLigne(int action) => StartTask(gestionUserGameOnLine(action));

    /// <summary>
    /// Game event <paramref name="numeroAction"/> (0 to 10): its change to the user record happens as
    /// the task starts, then the event is reported; the answer is not read. Nothing is sent during the
    /// in-game tutorial.
    /// </summary>
    public IEnumerator gestionUserGameOnLine(int numeroAction)
    {
        var manager = GameManager.Instance!;
        var info = manager.infoUser;
        ApplyAction(numeroAction, info);
        if (!manager.tutorielFait)
            yield break;
        var request = manager.service.Send(Requests.GameEvent(numeroAction, info, dernierCarte));
        if (request is not null)
            yield return Wait.For(request);
    }

    /// <summary>The change game event <paramref name="numeroAction"/> makes to the user record, without reporting it.</summary>
    internal static void ApplyAction(int numeroAction, List<string> info)
    {
        switch (numeroAction)
        {
            case GameAction.LifeLost:
                UserRecord.Add(info, UserRecord.Lives, -1);
                break;
            case GameAction.Point:
                UserRecord.Add(info, UserRecord.Score, 1);
                break;
            case GameAction.ContinueLives:
                info[UserRecord.Lives] = "3";
                break;
            case GameAction.StartLives:
                UserRecord.Add(info, UserRecord.Lives, 9);
                break;
            case GameAction.ScoreReset:
                info[UserRecord.Score] = "0";
                break;
            case GameAction.EqualWon:
                var cartes = UserRecord.Int(info[UserRecord.CardCount]) + 1;
                var score = UserRecord.Int(info[UserRecord.Score]) + 1;
                var vies = UserRecord.Int(info[UserRecord.Lives]) + 3;
                info[UserRecord.CardCount] = UserRecord.Text(cartes);
                info[UserRecord.Score] = UserRecord.Text(score);
                info[UserRecord.Lives] = UserRecord.Text(vies);
                break;
        }
    }

    public void verificationDoubleConnexion() => StartTask(verificationDoubleConnexionEnLigne());

    /// <summary>
    /// The connection check before a guess is judged: the service must answer this device's connection
    /// marker, or the account is in use elsewhere and the device is logged out; no card is turned then.
    /// </summary>
    public IEnumerator verificationDoubleConnexionEnLigne()
    {
        var manager = GameManager.Instance!;
        if (!manager.tutorielFait)
        {
            valider();
            yield return Wait.NextFrame;
            yield break;
        }
        ButtonOf(boutonPlus).Interactable = false;
        ButtonOf(boutonMoins).Interactable = false;
        ButtonOf(boutonEgale).Interactable = false;

        // A record whose lives or user id are not integers cannot be checked: nothing is sent, no card turns.
        var request = manager.service.Send(Requests.ConnectionCheckGame(manager.infoUser, dernierCarte));
        if (request is null)
            yield break;
        yield return Wait.For(request);

        if (!ServiceAnswers.IsConnectionCheckPassed(request.Text, manager.infoUser))
        {
            yield return ConnectionCheckFailure.Run(manager);
            yield break;
        }
        valider();
        yield return Wait.NextFrame;
    }
}
