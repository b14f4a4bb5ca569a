using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Stand-ins for the in-game buttons and the rewarded start and continue, so the game screen plays
/// card by card before those controllers exist: a start deals the first card with nine lives, a guess
/// turns the next card, and the end-of-game panel continues with three lives or leaves the game.
/// </summary>
internal static class OfflineGame
{
    private static readonly int[] CountedSlots =
        [UserRecord.CardCount, UserRecord.Lives, UserRecord.Score, UserRecord.GameOvers, UserRecord.GamesLeftToday];

    public static void Bind(GestionGame game, Button lancer, Button plus, Button moins, Button egale, Button continuer, Button quitter)
    {
        plus.AddListener(() => Deviner(game, 0));
        moins.AddListener(() => Deviner(game, 1));
        egale.AddListener(() => Deviner(game, 2));
        lancer.AddListener(() => Lancer(game));
        continuer.AddListener(() => Continuer(game));
        quitter.AddListener(() => Quitter(game));
    }

    private static bool Connecte(GameManager manager) => manager.infoUser[UserRecord.Marker].Length > 0;

    // Logged in, a guess goes through the connection check; without an account it turns the card at once.
    private static void Deviner(GestionGame game, int choix)
    {
        game.choixUser = choix;
        if (Connecte(GameManager.Instance!))
            game.verificationDoubleConnexion();
        else
            game.valider();
    }

    /// <summary>What the start-a-game reward does once its advert was watched and its check passed.</summary>
    private static void Lancer(GestionGame game)
    {
        var manager = GameManager.Instance!;
        var info = manager.infoUser;
        if (!Connecte(manager))
        {
            // Without an account the counted slots start from zero.
            foreach (var slot in CountedSlots)
            {
                if (info[slot].Length == 0)
                    info[slot] = "0";
            }
        }
        manager.lancerBruitage(2);
        game.messageDeFin.SetActive(false);
        game.relancerPartie.SetActive(false);
        game.dernierCarte = -1;
        game.choixUser = -1;
        info[UserRecord.GameOvers] = "0";
        UserRecord.Add(info, UserRecord.GamesLeftToday, -1);
        game.mettreBoutonPlusMoins();
        game.gestionEnLigne(3);
        game.gestionEnLigne(5);
        game.gestionEnLigne(6);
        game.valider();
    }

    /// <summary>Three lives to go on after a first game over.</summary>
    private static void Continuer(GestionGame game)
    {
        GameManager.Instance!.lancerBruitage(2);
        game.messageDeFin.SetActive(false);
        game.gestionEnLigne(2);
    }

    /// <summary>Leaves the end-of-game message without continuing: the game is over.</summary>
    private static void Quitter(GestionGame game)
    {
        var manager = GameManager.Instance!;
        game.achatVie.Interactable = true;
        manager.lancerBruitage(1);
        game.remettreBoutonLancerPartie();
        game.gestionEnLigne(5);
        game.dernierCarte = -1;
        game.gestionEnLigne(4);
        manager.infoUser[UserRecord.GameOvers] = "0";
        game.gestionEnLigne(6);
        game.messageDeFin.SetActive(false);
    }
}
