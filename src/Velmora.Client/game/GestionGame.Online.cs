using System.Collections;
using Velmora.Client.Core;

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
        switch (numeroAction)
        {
            case 0:
                UserRecord.Add(info, UserRecord.Lives, -1);
                break;
            case 1:
                UserRecord.Add(info, UserRecord.Score, 1);
                break;
            case 2:
                info[UserRecord.Lives] = "3";
                break;
            case 3:
                UserRecord.Add(info, UserRecord.Lives, 9);
                break;
            case 5:
                info[UserRecord.Score] = "0";
                break;
            case 10:
                var cartes = UserRecord.Int(info[UserRecord.CardCount]) + 1;
                var score = UserRecord.Int(info[UserRecord.Score]) + 1;
                var vies = UserRecord.Int(info[UserRecord.Lives]) + 3;
                info[UserRecord.CardCount] = UserRecord.Text(cartes);
                info[UserRecord.Score] = UserRecord.Text(score);
                info[UserRecord.Lives] = UserRecord.Text(vies);
                break;
        }
        if (!manager.tutorielFait)
            yield break;
        // SEND: the game event goes to the web service here once the request layer lands.
        yield break;
    }
}
