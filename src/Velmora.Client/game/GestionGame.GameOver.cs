using Velmora.Client.Core;

namespace Velmora.Client.Game;

public sealed partial class GestionGame
{
    /// <summary>
    /// No life left. The first game over of a game may be continued with three lives; the second ends it.
    /// Each game event applies its change as it is started, so the order below is the order of the changes.
    /// </summary>
    public void perdu()
    {
        var info = GameManager.Instance!.infoUser;
        EcrireScoreDeFin(info);
        UserRecord.Add(info, UserRecord.GameOvers, 1);
        info[UserRecord.Lives] = "0";
        if (UserRecord.Int(info[UserRecord.GameOvers]) >= 2)
        {
            ShowTable(TableState.GameOver);
            info[UserRecord.GameOvers] = "0";
            gestionEnLigne(GameAction.GameOversReset);
            gestionEnLigne(GameAction.FinalScoreReset);
        }
        else
        {
            ShowTable(TableState.ContinueOffer);
            gestionEnLigne(GameAction.GameOverContinuable);
        }
        gestionEnLigne(GameAction.LivesZero);
    }

    /// <summary>
    /// The game ends where it stands without game events: the service refused to continue it, so it has none
    /// to take. The final score is the service's, just read back.
    /// </summary>
    public void FinDePartie()
    {
        EcrireScoreDeFin(GameManager.Instance!.infoUser);
        ShowTable(TableState.GameOver);
    }

    private void EcrireScoreDeFin(List<string> info)
    {
        var anglais = Language.IsEnglish(Platform);
        score_de_fin.Text = (anglais ? "YOUR SCORE IS OF: " : "VOTRE SCORE EST DE: ") + info[UserRecord.Score] + "P!";
    }
}
