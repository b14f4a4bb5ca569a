using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>
/// The face of a card node: draws the card, shows it, and judges the player's guess against the card
/// that was on the table, all at once when the card turn creates the node.
/// </summary>
public sealed class GenerationCarte : Behaviour
{
    public const int CardsPerSuit = 13;
    public const int TutorialFirstIndex = 0;
    public const int TutorialNextIndex = 7;

    /// <summary>Four runs of 13 faces, ace to king; index i is worth (i mod 13) + 1.</summary>
    public List<Picture> cartes = [];

    /// <summary>The value 1 to 13 of the card drawn here.</summary>
    public int nombreCarte;

    public void genererCarte(bool partieNonFinie)
    {
        var game = Node.Parent!.Parent!.GetComponent<GestionGame>()!;
        var manager = GameManager.Instance!;
        var info = manager.infoUser;

        int index;
        if (!manager.tutorielFait)
            index = manager.tutorielInGame.GetComponent<InGameTutoriel>()!.numeroPhrase == 0 ? TutorialFirstIndex : TutorialNextIndex;
        else if (partieNonFinie)
            index = game.dernierCarte;
        else
            index = Platform.Random.Range(0, cartes.Count - 1); // the last entry is never drawn

        game.setterPartieNonFinie(false);
        Node.GetComponent<Image>()!.Picture = cartes[index];
        if (index < 4 * CardsPerSuit)
            nombreCarte = index % CardsPerSuit + 1;

        var ancienne = game.dernierCarte;
        var nouvelle = nombreCarte;
        var choix = game.choixUser;
        if ((choix == GestionGame.GuessHigher && ancienne <= nouvelle) || (choix == GestionGame.GuessLower && ancienne >= nouvelle))
        {
            game.Outcome = GuessOutcome.Right;
            game.gestionEnLigne(GameAction.Point);
            game.gestionAnimationCarteGagnee();
            UserRecord.Add(info, UserRecord.CardCount, 1);
        }
        else if (choix != GestionGame.NoGuess && choix != GestionGame.GuessEqual && ancienne != nouvelle)
        {
            LoseALife(game, info);
        }

        if (choix == GestionGame.GuessEqual && ancienne == nouvelle)
        {
            game.Outcome = GuessOutcome.Right;
            game.gestionEnLigne(GameAction.EqualWon);
        }
        else if (choix == GestionGame.GuessEqual)
        {
            LoseALife(game, info);
        }

        game.dernierCarte = nouvelle;
        game.gestionEnLigne(GameAction.LastCard);
    }

    private static void LoseALife(GestionGame game, List<string> info)
    {
        game.Outcome = GuessOutcome.Wrong;
        game.gestionEnLigne(GameAction.LifeLost);
        if (UserRecord.Int(info[UserRecord.Lives]) <= 0)
            game.perdu();
    }

    protected override void RemapReferences(CloneMap map) => cartes = [.. cartes];
}
