using System.Collections;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Ads;

/// <summary>
/// A new game for the rewarded advert "Lancer_Partie". The service answers the start: the table deals only a
/// start it accepted; a day without games left shows the daily-limit notice, and a game still under way is
/// taken up again, as a login would.
/// </summary>
public sealed class LancerPartie : RewardedAdvert
{
    public const string PlacementId = "Lancer_Partie";
    public const string TutorialLogLine = "test";

    /// <summary>The figures the trial game counts from zero: cards, money, score, game overs, games left today.</summary>
    public static readonly int[] TrialCountedSlots =
        [UserRecord.CardCount, UserRecord.MoneyWon, UserRecord.Score, UserRecord.GameOvers, UserRecord.GamesLeftToday];

    public Node boutonPlus_moins = null!;
    public Node boutonEgale = null!;
    public Node boutonCommencerPartie = null!;

    public override string Placement => PlacementId;

    protected override int RewardNumber => GameManager.RewardStart;

    /// <summary>The advert, then the game. The caller has checked the connection and the games left.</summary>
    public void lancerPartieApresPub() => LoadFor();

    public void ajouterRecompense() => StartTask(gain());

    /// <summary>
    /// The reward: one game, once per advert found ready, after a connection check. A start whose answer was lost
    /// may still have reached the service, and a second start would use a second game: the account is read back
    /// first, and a start the service took is dealt from what it holds; one it did not take is sent again. When
    /// the service cannot be reached, the player is told the connection was lost and the next START A GAME plays
    /// the game without another advert.
    /// </summary>
    public IEnumerator gain()
    {
        yield return Wait.EndOfFrame;
        var manager = GameManager.Instance!;
        if (!manager.tutorielFait || !unSeulGain)
            yield break;
        unSeulGain = false;
        Rewarding = true;
        try
        {
            var info = manager.infoUser;
            var check = new ShortConnectionCheck(ExchangeTries);
            yield return check.Run(manager);
            // The check told the player; the reward waits for the next press.
            if (check.Lost)
                ConnexionPerdue();
            if (!check.Passed)
                yield break;

            var game = GameController;
            game.dernierCarte = -1;
            game.choixUser = GestionGame.NoGuess;
            string? answer = null;
            var takenUnheard = false;
            for (var attempt = 0; attempt < ExchangeTries && answer is null; attempt++)
            {
                if (attempt > 0)
                    yield return Wait.Seconds(ShortConnectionCheck.RetrySeconds);
                var gamesLeft = Requests.IntSlot(info, UserRecord.GamesLeftToday);
                var start = manager.service.Send(Requests.GameEvent(GameAction.StartLives, info, game.dernierCarte));
                if (start is null)
                    yield break;
                yield return Wait.For(start);
                if (!start.Failed)
                {
                    answer = start.Text;
                    break;
                }
                var read = Refresh.Lost;
                yield return Actualiser(manager, r => read = r);
                if (read == Refresh.Lost)
                    break;
                if (read == Refresh.Refused)
                {
                    answer = "";
                    break;
                }
                // The service's count of the day's games tells whether it took the start it did not answer.
                if (Requests.IntSlot(info, UserRecord.GamesLeftToday) < gamesLeft)
                {
                    takenUnheard = true;
                    answer = Codes.ANSWER_GAME_STARTED;
                }
            }
            switch (answer)
            {
                case Codes.ANSWER_GAME_STARTED:
                    info[UserRecord.GameOvers] = "0";
                    // A start known from the account read back has its lives and count in the record already.
                    if (!takenUnheard)
                        UserRecord.Add(info, UserRecord.GamesLeftToday, -1);
                    game.mettreBoutonPlusMoins();
                    if (!takenUnheard)
                        GestionGame.ApplyAction(GameAction.StartLives, info);
                    game.gestionEnLigne(GameAction.ScoreReset);
                    game.gestionEnLigne(GameAction.GameOversReset);
                    game.valider();
                    break;
                case Codes.ANSWER_NO_GAME_LEFT:
                    info[UserRecord.GamesLeftToday] = "0";
                    yield return ActionBoutonGame.DailyLimit(manager);
                    break;
                case Codes.ANSWER_GAME_UNFINISHED:
                    yield return TakeUpUnfinishedGame(manager, game);
                    break;
                case null:
                    ConnexionPerdue();
                    break;
                default:
                    // Refused for the session: as a failed connection check.
                    yield return ConnectionCheckFailure.Run(manager);
                    break;
            }
        }
        finally
        {
            Rewarding = false;
        }
    }

    /// <summary>
    /// The service still holds a game of this account, left on another start: the record is refreshed and its
    /// last card is dealt again without a judgement.
    /// </summary>
    private IEnumerator TakeUpUnfinishedGame(GameManager manager, GestionGame game)
    {
        var refresh = manager.service.Send(Requests.UserRefresh(manager.infoUser))!;
        yield return Wait.For(refresh);
        var info = manager.infoUser;
        if (!ServiceAnswers.FillFromRefresh(info, refresh.Text, Platform.NumberCulture))
            yield break;
        var card = Requests.IntSlot(info, UserRecord.UnfinishedGameCard);
        if (card is not (>= 1 and <= 13) || Requests.IntSlot(info, UserRecord.Lives) is not > 0)
            yield break;
        game.dernierCarte = card.Value - 1;
        game.choixUser = GestionGame.NoGuess;
        game.setterPartieNonFinie(true);
        game.mettreBoutonPlusMoins();
        game.valider();
    }

    /// <summary>The trial game of the in-game tutorial: no advert, no service; its first card is an ace.</summary>
    public void lancerPartieTutoriel()
    {
        unSeulGain = false;
        Platform.Log.Info(TutorialLogLine);
        var game = GameController;
        game.dernierCarte = -1;
        game.choixUser = GestionGame.NoGuess;
        var info = GameManager.Instance!.infoUser;
        // A first start has an empty record: every figure the trial game counts on starts at zero, or the
        // first right guess would fail on an empty card count or score.
        foreach (var slot in TrialCountedSlots)
            info[slot] = "0";
        game.mettreBoutonPlusMoins();
        game.valider();
    }

    protected override void RemapReferences(CloneMap map)
    {
        base.RemapReferences(map);
        boutonPlus_moins = map.Remap(boutonPlus_moins)!;
        boutonEgale = map.Remap(boutonEgale)!;
        boutonCommencerPartie = map.Remap(boutonCommencerPartie)!;
    }
}
