using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The winner message, shown by the ranking loop when the player is among the last period's winners:
/// the prizes of the three best scores, and a button that closes it, acknowledges it and refreshes the record.
/// </summary>
internal static class WinnerMessage
{
    private static readonly Vector2 BoxSize = new(920, 980);
    private static readonly Vector2 PrizeSize = new(260, 150);

    public static Node Build(Node parent)
    {
        var modal = Ui.Modal(parent, "MessageGagnant");
        var panel = modal.Node;
        var box = Ui.PanelBox(panel, "Cadre", at: Vector2.Zero, size: BoxSize);
        Ui.Text(box, "Couronne", at: new(0, 370), size: new(600, 120), "♠  ♥  ♦  ♣", new TextStyle(84, Palette.Gold));
        Ui.PhraseLabel(box, "Titre", at: new(0, 250), size: new(820, 110), Phrase.Winners, TextStyle.Title with { Size = 80 });
        Ui.PhraseLabel(box, "Regle", at: new(0, 100), size: new(820, 170), Phrase.PrizeRule, TextStyle.Body);
        int[] prizes = [Phrase.Prize3000, Phrase.Prize1500, Phrase.Prize750];
        for (var i = 0; i < prizes.Length; i++)
        {
            var medal = Ui.Image(box, "Prix" + i, at: new((i - 1) * 285, -90), PrizeSize, i == 0 ? Palette.Gold : Palette.Quiet, Ui.RoundedPicture).Node;
            Ui.PhraseLabel(medal, "Texte", at: Vector2.Zero, size: PrizeSize - new Vector2(24, 24), prizes[i],
                new TextStyle(36, i == 0 ? Palette.Ink : Palette.Cream, Bold: true));
        }
        var close = Ui.Button(box, "Continuer", at: new(0, -340), size: new(560, 140), Phrase.Continue, ButtonStyle.Gold with { FontSize = 52 });
        var action = close.Node.AddComponent<ActionBouton>();
        action.retirerParent = panel;
        close.AddListener(action.desactiverMessagegagnant);
        close.IsDefault = true;
        modal.CancelButton = close;
        Ui.LandscapeBox(box);
        panel.SetActive(false);
        return panel;
    }
}
