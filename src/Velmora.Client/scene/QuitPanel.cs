using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The "quit?" panel that Escape opens when no other panel is: QUITTER LE JEU ?, OUI, NON.</summary>
internal static class QuitPanel
{
    public const string QuestionFr = "QUITTER LE JEU ?";
    public const string QuestionEn = "LEAVE THE GAME?";

    private static readonly Vector2 BoxSize = new(860, 520);
    /// <summary>
    /// Centred at x ±200, the answers span 30 to 370 on either side, which leaves 60 between them
    /// and 60 to the box's edge at 430.
    /// </summary>
    private static readonly Vector2 AnswerSize = new(340, 130);

    public static Node Build(Node parent)
    {
        var modal = Ui.Modal(parent, "Quitter");
        var panel = modal.Node;
        var box = Ui.PanelBox(panel, "Cadre", at: Vector2.Zero, size: BoxSize);
        Ui.Text(box, "Couleurs", at: new(0, 170), size: new(500, 90), "♠  ♥  ♦  ♣", new TextStyle(64, Palette.Gold));
        var question = Ui.Text(box, "Question", at: new(0, 50), size: new(760, 110), "", TextStyle.Title).Node.AddComponent<BilingualText>();
        question.french = QuestionFr;
        question.english = QuestionEn;
        var yes = Ui.Button(box, "Oui", at: new(-200, -140), size: AnswerSize, Phrase.Yes, ButtonStyle.Red with { FontSize = 52 });
        var no = Ui.Button(box, "Non", at: new(200, -140), size: AnswerSize, Phrase.No, ButtonStyle.Quiet with { FontSize = 52 });
        var confirmation = panel.AddComponent<QuitConfirmation>();
        confirmation.panel = panel;
        yes.AddListener(confirmation.Quit);
        no.AddListener(confirmation.Stay);
        // Enter keeps the player in the game: quitting by a stray key would be a surprise.
        no.IsDefault = true;
        modal.CancelButton = no;
        Ui.LandscapeBox(box);
        panel.SetActive(false);
        return panel;
    }
}
