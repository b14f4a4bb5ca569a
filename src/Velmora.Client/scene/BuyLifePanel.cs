/*
 * Builds the panel once, fully wired and hidden, and returns its root node, its controller and its
 * buy button. The root carries both the modal component and the Acheter controller; the visible
 * box is its child and holds the texts and buttons. The controller gets the root, the status label
 * and the buy button before the two buttons are made to call it. MainScreen.Build places it at the
 * card's spot and passes the root on to its own button handler.
 */
using System.Numerics;
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The buy-a-life panel over the table: one life for 100 cards, the buy and back buttons, the status line.</summary>
internal static class BuyLifePanel
{
    private static readonly Vector2 BoxSize = new(920, 1000);
    private static readonly Vector2 ButtonSize = new(560, 130);

    public sealed record Parts(Node Panel, Acheter Controller, Button Buy);

    /// <summary>
    /// The point given moves the box alone: the panel node stays centred at full surface size, so
    /// the shade covers the whole screen.
    /// </summary>
    public static Parts Build(Node parent, Vector2 at)
    {
        var panel = Ui.Node(parent, "MessageAcheter", at: Vector2.Zero, size: DesignSurface.Size);
        Landscape.Fill(panel);
        var modal = panel.AddComponent<ModalPanel>();
        modal.Dim = Palette.Shade;
        // Alpha is forced to 1, so the table cannot show through behind the texts.
        var box = Ui.Image(panel, "Cadre", at, BoxSize, Palette.Panel.WithAlpha(1f), Ui.PanelPicture).Node;
        Ui.PhraseLabel(box, "Titre", at: new(0, 400), size: new(820, 100), Phrase.BuyLife, TextStyle.Title);
        Ui.PhraseLabel(box, "Texte", at: new(0, 270), size: new(820, 140), Phrase.LivesRaiseScore, TextStyle.Body);

        // One heart against a hundred cards.
        Ui.Text(box, "Vie", at: new(-250, 110), size: new(240, 140), "♥ 1", new TextStyle(90, Palette.Heart, Bold: true));
        // Its box keeps clear of the price's, however long "against" reads in the language.
        Landscape.Place(Ui.PhraseLabel(box, "Contre", at: new(0, 110), size: new(220, 80), Phrase.Against, TextStyle.Caption with { Color = Palette.Gold }),
            at: new(-5, 110), size: new(190, 80));
        Ui.Text(box, "Prix", at: new(200, 110), size: new(200, 140), "100", new TextStyle(90, Palette.Cream, Bold: true));
        // Spans x 305 to 385, just right of the price's box, which ends at 200 + 200 / 2 = 300.
        Ui.Image(box, "Carte", at: new(345, 110), size: new(80, 112), Palette.Cream, new Picture("card/back"));
        Ui.PhraseLabel(box, "Solde", at: new(0, -20), size: new(820, 60), CustomMessage.CardCount, TextStyle.Caption, custom: true);

        // Empty until the controller, which receives this label below, has something to report.
        var status = Ui.Text(box, "Erreur", at: new(0, -120), size: new(820, 110), "", TextStyle.Caption with { Color = Palette.Gold, Bold = true });
        var buy = Ui.Button(box, "Acheter", at: new(0, -270), size: ButtonSize, Phrase.Buy, ButtonStyle.Green with { FontSize = 54 });
        var back = Ui.Button(box, "Retour", at: new(0, -410), size: new(440, 100), Phrase.Return, ButtonStyle.Quiet with { FontSize = 38 });
        modal.CancelButton = back;

        Ui.LandscapeBox(box);
        var controller = panel.AddComponent<Acheter>();
        controller.parentObjet = panel;
        controller.erreur = status;
        controller.boutonAcheter = buy;
        buy.AddListener(controller.AcheterUneVieBouton);
        back.AddListener(controller.retour);
        panel.SetActive(false);
        return new Parts(panel, controller, buy);
    }
}
