using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>
/// Stands in for the in-game buttons and the rewarded start and continue, so the table plays card by
/// card before those controllers exist: a start deals the first card with nine lives, a guess turns the
/// next card, and the end-of-game panel continues with three lives or leaves the game.
/// </summary>
public sealed class OfflineGame : Behaviour
{
    private static readonly int[] CountedSlots =
        [UserRecord.CardCount, UserRecord.Lives, UserRecord.Score, UserRecord.GameOvers, UserRecord.GamesLeftToday];

    public GestionGame game = null!;

    public void GuessHigher() => Guess(GestionGame.GuessHigher);

    public void GuessLower() => Guess(GestionGame.GuessLower);

    public void GuessEqual() => Guess(GestionGame.GuessEqual);

    /// <summary>What the start-a-game reward does once its advert was watched and its check passed.</summary>
    public void StartGame()
    {
        var manager = GameManager.Instance!;
        var info = manager.infoUser;
        if (!LoggedIn(manager))
        {
            // Without an account the counted slots start from zero.
            foreach (var slot in CountedSlots)
            {
                if (info[slot].Length == 0)
                    info[slot] = "0";
            }
        }
        manager.lancerBruitage(Sound.Button);
        game.messageDeFin.SetActive(false);
        game.relancerPartie.SetActive(false);
        game.dernierCarte = -1;
        game.choixUser = GestionGame.NoGuess;
        info[UserRecord.GameOvers] = "0";
        UserRecord.Add(info, UserRecord.GamesLeftToday, -1);
        game.mettreBoutonPlusMoins();
        game.gestionEnLigne(GameAction.StartLives);
        game.gestionEnLigne(GameAction.ScoreReset);
        game.gestionEnLigne(GameAction.GameOversReset);
        game.valider();
    }

    /// <summary>Three lives to go on after a first game over.</summary>
    public void ContinueGame()
    {
        GameManager.Instance!.lancerBruitage(Sound.Button);
        game.messageDeFin.SetActive(false);
        game.gestionEnLigne(GameAction.ContinueLives);
    }

    /// <summary>Leaves the end-of-game message without continuing: the game is over.</summary>
    public void LeaveGame()
    {
        var manager = GameManager.Instance!;
        game.achatVie.Interactable = true;
        manager.lancerBruitage(Sound.Confirm);
        game.remettreBoutonLancerPartie();
        game.gestionEnLigne(GameAction.ScoreReset);
        game.dernierCarte = -1;
        game.gestionEnLigne(GameAction.LastCard);
        manager.infoUser[UserRecord.GameOvers] = "0";
        game.gestionEnLigne(GameAction.GameOversReset);
        game.messageDeFin.SetActive(false);
    }

    private static bool LoggedIn(GameManager manager) => manager.infoUser[UserRecord.Marker].Length > 0;

    // Logged in, a guess goes through the connection check; without an account it turns the card at once.
    private void Guess(int choix)
    {
        game.choixUser = choix;
        if (LoggedIn(GameManager.Instance!))
            game.verificationDoubleConnexion();
        else
            game.valider();
    }

    protected override void RemapReferences(CloneMap map) => game = map.Remap(game)!;
}
