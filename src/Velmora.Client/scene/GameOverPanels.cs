using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The two panels of a game over on the table: the offer to continue, and the final score.</summary>
internal static class GameOverPanels
{
    private static readonly Vector2 PanelSize = new(920, 760);

    /// <summary>The first game over: continue with three lives, or leave.</summary>
    public static Node MessageDeFin(Node parent, Vector2 at, out Button continuer, out Button quitter)
    {
        // Opaque: nothing of the table under it can be read.
        var panel = Ui.Image(parent, "MessageDeFin", at, PanelSize, Palette.PanelSolid, Ui.PanelPicture);
        panel.RaycastTarget = true;
        var node = panel.Node;
        Ui.Text(node, "Coeurs", at: new(0, 270), size: new(600, 110), "♥  ♥  ♥", new TextStyle(84, Palette.Red));
        Ui.PhraseLabel(node, "Question", at: new(0, 80), size: new(800, 280), Phrase.WatchForLives, TextStyle.Body);
        continuer = Ui.Button(node, "Continuer", at: new(0, -140), size: new(640, 130), Phrase.Continue, ButtonStyle.Gold with { FontSize = 50 });
        continuer.IsDefault = true;
        quitter = Ui.Button(node, "Retour", at: new(0, -290), size: new(440, 100), Phrase.Return, ButtonStyle.Quiet with { FontSize = 38 });
        // The offer must be answered before the table takes a guess again.
        Ui.LandscapeBox(node, most: 0.72f, at: MainScreen.LandscapeTableSpot);
        var modal = node.AddComponent<ModalPanel>();
        modal.Dim = Palette.Shade;
        modal.CancelButton = quitter;
        node.SetActive(false);
        return node;
    }

    /// <summary>The final score covers the last card yet fits between the ticker and the ranking lines.</summary>
    private static readonly Vector2 FinalSize = new(920, 632);
    private static readonly Vector2 FinalLift = new(0, 4);

    /// <summary>
    /// The second game over: the final score alone; the start button under it, already on the table, is
    /// the way on. The two panels are never up together.
    /// </summary>
    public static Node RelancerPartie(Node parent, Vector2 at, out Label scoreDeFin)
    {
        var panel = Ui.Image(parent, "RelancerPartie", at + FinalLift, FinalSize, Palette.FeltDark, Ui.PanelPicture);
        panel.RaycastTarget = true;
        var node = panel.Node;
        Ui.Text(node, "Couleurs", at: new(0, 160), size: new(700, 120), "♠  ♥  ♦  ♣", new TextStyle(80, Palette.Gold));
        scoreDeFin = Ui.Text(node, "ScoreDeFin", at: new(0, -60), size: new(820, 220), "", new TextStyle(64, Palette.Cream, Bold: true));
        Ui.LandscapeBox(node, most: 0.72f, at: MainScreen.LandscapeTableSpot + FinalLift);
        node.SetActive(false);
        return node;
    }
}
