using System.Collections;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Ads;

/// <summary>Three lives to go on after a first game over, for the rewarded advert "Continuer_Partie".</summary>
public sealed class ContinuerPartie : RewardedAdvert
{
    public const string PlacementId = "Continuer_Partie";

    /// <summary>The offer to continue, closed once the lives are given.</summary>
    public Node continuerPartie = null!;

    public Button? desactiverButton;

    public override string Placement => PlacementId;

    protected override int RewardNumber => GameManager.RewardContinue;

    /// <summary>The advert, then three lives. The caller has checked the connection.</summary>
    public void continuerLaPartie() => LoadFor();

    public void ajouterRecompense() => StartTask(ajouterReward());

    /// <summary>The reward: three lives, once per advert found ready, after a connection check.</summary>
    public IEnumerator ajouterReward()
    {
        yield return Wait.NextFrame;
        if (!unSeulGain)
            yield break;
        unSeulGain = false;
        Rewarding = true;
        try
        {
            var manager = GameManager.Instance!;
            var check = new ShortConnectionCheck();
            yield return check.Run(manager);
            if (!check.Passed)
                yield break;
            var game = GameController;
            game.gestionEnLigne(GameAction.ContinueLives);
            manager.infoUser[UserRecord.Lives] = "3";
            // The offer closes and the guesses open again.
            continuerPartie.SetActive(false);
            game.mettreBoutonPlusMoins();
        }
        finally
        {
            Rewarding = false;
        }
    }

    protected override void RemapReferences(CloneMap map)
    {
        base.RemapReferences(map);
        continuerPartie = map.Remap(continuerPartie)!;
        desactiverButton = map.Remap(desactiverButton);
    }
}
