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

    /// <summary>
    /// The reward: three lives, once per advert found ready, after a connection check. The lives show only once
    /// the service holds them: it answers the continue with an empty text whether it took it or not, so the
    /// account is read back and its lives decide. A game the service cannot continue ends on the table as a
    /// second game over would. Exchanges that bring no answer are sent again (the service takes one continue
    /// per game, so a second one changes nothing); when none comes, the player is told the connection was lost,
    /// the offer stays, and its next press continues without another advert.
    /// </summary>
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
            var check = new ShortConnectionCheck(ExchangeTries);
            yield return check.Run(manager);
            // The check told the player; the reward waits for the next press.
            if (check.Lost)
                ConnexionPerdue();
            if (!check.Passed)
                yield break;
            var game = GameController;
            var info = manager.infoUser;
            var read = Refresh.Lost;
            for (var attempt = 0; attempt < ExchangeTries && read == Refresh.Lost; attempt++)
            {
                if (attempt > 0)
                    yield return Wait.Seconds(ShortConnectionCheck.RetrySeconds);
                var request = manager.service.Send(Requests.GameEvent(GameAction.ContinueLives, info, game.dernierCarte));
                if (request is null)
                    yield break;
                yield return Wait.For(request);
                yield return RefreshOnce(manager, r => read = r);
            }
            if (read == Refresh.Lost)
            {
                ConnexionPerdue();
                yield break;
            }
            if (read == Refresh.Refused)
            {
                // No account to read back: the session is over, as after a failed check.
                yield return ConnectionCheckFailure.Run(manager);
                yield break;
            }
            // The offer closes either way: it was answered.
            continuerPartie.SetActive(false);
            if (Requests.IntSlot(info, UserRecord.Lives) is > 0)
                game.mettreBoutonPlusMoins();
            else
                game.FinDePartie();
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
