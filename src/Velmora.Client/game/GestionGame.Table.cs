using Velmora.Client.Core;
using Velmora.Client.Net;

namespace Velmora.Client.Game;

/// <summary>What the table shows between two card turns.</summary>
public enum TableState
{
    /// <summary>The start button; no game under way.</summary>
    NoGame,

    /// <summary>The guess buttons.</summary>
    Playing,

    /// <summary>A first game over: the guess buttons stay, unusable, under the offer to continue.</summary>
    ContinueOffer,

    /// <summary>A second game over: the final score over the table, and the start button.</summary>
    GameOver,
}

public sealed partial class GestionGame
{
    /// <summary>The state the table shows, or will show once the card now turning is face up.</summary>
    public TableState Table { get; private set; } = TableState.NoGame;

    /// <summary>A card is sliding or turning; the table keeps showing what it showed when the turn began.</summary>
    public bool Turning { get; private set; }

    /// <summary>
    /// The one place the table's buttons and game-over panels change. A game over is decided before its card
    /// is seen; its panel waits until the card is face up, so the player sees the card that ended the game.
    /// </summary>
    public void ShowTable(TableState state)
    {
        Table = state;
        if (!Turning)
            ApplyTable();
    }

    /// <summary>Whether a guess can be taken now: a game with lives left, and no card turning.</summary>
    public bool GuessesOpen =>
        Table == TableState.Playing && !Turning && Requests.IntSlot(GameManager.Instance!.infoUser, UserRecord.Lives) is > 0;

    private void ApplyTable()
    {
        var guesses = Table is TableState.Playing or TableState.ContinueOffer;
        boutonPlus.Parent!.SetActive(guesses);
        boutonEgale.SetActive(guesses);
        boutonLancerPartie.SetActive(!guesses);
        messageDeFin.SetActive(Table == TableState.ContinueOffer);
        relancerPartie.SetActive(Table == TableState.GameOver);

        // During the in-game tutorial its steps open the buttons one at a time.
        if (Turning || !GameManager.Instance!.tutorielFait)
            return;
        // At no lives the service takes no point: no guess until the player continues or leaves.
        var open = GuessesOpen;
        ButtonOf(boutonEgale).Interactable = open;
        ButtonOf(boutonPlus).Interactable = open;
        ButtonOf(boutonMoins).Interactable = open;
    }
}
