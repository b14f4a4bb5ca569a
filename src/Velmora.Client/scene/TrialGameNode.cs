using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The in-game tutorial's node on the table, over the game: the speech panel with its two text boxes,
/// the three arrows and the button that ends the trial game. Hidden until the onboarding tutorial shows it.
/// </summary>
internal static class TrialGameNode
{
    /// <summary>The panel's upper place, between the card and the guesses; "bas" takes it over the guesses.</summary>
    private static readonly Vector2 PanelAt = new(0, -365);
    private static readonly Vector2 PanelSize = new(1010, 290);
    private static readonly Vector2 TextMargin = new(60, 40);
    private const float PanelDrop = 250;
    private const float PanelSeconds = 0.6f;

    private const float ArrowSize = 90;
    private const float ArrowPulse = 28;
    private const float ArrowPulseSeconds = 0.45f;

    /// <summary>Beside the card count in the user bar, the lives and the score in the game's band.</summary>
    private static readonly Vector2 CardCountArrowAt = new(-370, 912);
    private static readonly Vector2 LivesArrowAt = new(-95, 505);
    private static readonly Vector2 ScoreArrowAt = new(330, 505);

    private static readonly Vector2 ContinueAt = new(0, -815);
    private static readonly Vector2 LandscapePanelSize = new(620, 560);
    private const float LandscapePanelScale = 0.58f;
    private static readonly Vector2 ContinueSize = new(640, 150);

    public sealed record Table(Node Game, Node PlusMoins, Node Start, Button Plus, Button Moins, Button Egale, Node Recompense);

    public static Node Build(Node screen, Table table)
    {
        var node = Ui.Node(screen, "TutorielInGame", at: Vector2.Zero, size: DesignSurface.Size);
        var tutorial = node.AddComponent<InGameTutoriel>();

        var panel = Ui.PanelBox(node, "PannelActivation", at: PanelAt, size: PanelSize);
        var leText = SpeechText(panel, "TexteHaut");
        var leTextBas = SpeechText(panel, "TexteBas");
        var slide = panel.AddComponent<Animator>();
        slide.AddClip(new AnimationClip { Name = InGameTutoriel.TriggerDown, Duration = PanelSeconds, MoveBy = new Vector3(0, -PanelDrop, 0), Easing = Ease.InOutSine });
        slide.AddClip(new AnimationClip { Name = InGameTutoriel.TriggerUp, Duration = PanelSeconds, MoveBy = new Vector3(0, PanelDrop, 0), Easing = Ease.InOutSine });
        // Landscape: the panel takes the table's right side, its texts a size larger to read at that scale.
        Landscape.Place(panel, at: new(0, 180), size: LandscapePanelSize, scale: LandscapePanelScale, from: Edge.RightSide);
        Landscape.Place(leText, at: Vector2.Zero, size: LandscapePanelSize - TextMargin).FontSize = 44;
        Landscape.Place(leTextBas, at: Vector2.Zero, size: LandscapePanelSize - TextMargin).FontSize = 44;
        panel.SetActive(false);

        tutorial.flecheTutorial.AddRange(
        [
            Arrow(node, "Fleche0", CardCountArrowAt, "◄", pulse: null),
            Arrow(node, "Fleche1", LivesArrowAt, "▲", pulse: InGameTutoriel.TriggerArrow1),
            Arrow(node, "Fleche2", ScoreArrowAt, "▲", pulse: InGameTutoriel.TriggerArrow2),
        ]);
        // Landscape: under the lives and the score of the smaller band, over the card's top edge.
        Landscape.Place(tutorial.flecheTutorial[1], at: new(-82, 128), scale: 0.7f);
        Landscape.Place(tutorial.flecheTutorial[2], at: new(284, 128), scale: 0.7f);

        var carryOn = Ui.Button(node, "Continuer", ContinueAt, ContinueSize, Phrase.Continue, ButtonStyle.Gold with { FontSize = 56 });
        carryOn.AddListener(tutorial.finTutoriel);
        carryOn.IsDefault = true;
        carryOn.Node.SetActive(false);
        Landscape.Place(carryOn, at: new(0, -160), scale: 0.6f, from: Edge.RightSide);

        tutorial.pannelActivation = panel;
        tutorial.start = table.Recompense;
        tutorial.continuer = carryOn.Node;
        tutorial.parent = table.Game;
        tutorial.afficherPlusMoins = table.PlusMoins;
        tutorial.boutonStart = table.Start;
        tutorial.leText = leText;
        tutorial.leTextBas = leTextBas;
        tutorial.buttonPlus = table.Plus;
        tutorial.buttonMoins = table.Moins;
        tutorial.buttonEgale = table.Egale;
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Arrow 0 points at the user bar's card count; the bar draws over the table, so the arrow moves into
    /// the bar, at the same place on the surface.
    /// </summary>
    public static void PointIntoUserBar(Node tutorial, Node userBar)
    {
        var arrow = tutorial.GetComponent<InGameTutoriel>()!.flecheTutorial[0];
        arrow.SetParent(userBar);
        arrow.LocalPosition = new Vector3(CardCountArrowAt, 0);
        Landscape.Place(arrow, at: new(UserBar.LandscapeFigureEnd + UserBar.ArrowRoom / 2, UserBar.LandscapeBandY), scale: 0.7f, from: Edge.Left);
    }

    private static Label SpeechText(Node panel, string name)
    {
        var label = Ui.Text(panel, name, at: Vector2.Zero, size: PanelSize - TextMargin, "", TextStyle.Caption with { Size = 36 });
        label.Align = TextAlign.Left;
        return label;
    }

    /// <summary>An arrow in gold; <paramref name="pulse"/> names the trigger of its to-and-fro, or none for a still one.</summary>
    private static Node Arrow(Node parent, string name, Vector2 at, string glyph, string? pulse)
    {
        var arrow = Ui.Text(parent, name, at, new(ArrowSize * 1.4f, ArrowSize * 1.4f), glyph, new TextStyle(ArrowSize, Palette.Gold, Bold: true)).Node;
        if (pulse is not null)
        {
            var animator = arrow.AddComponent<Animator>();
            animator.AddClip(new AnimationClip
            {
                Name = pulse,
                Duration = ArrowPulseSeconds,
                MoveBy = new Vector3(0, -ArrowPulse, 0),
                PingPong = true,
                Easing = Ease.InOutSine,
            });
        }
        arrow.SetActive(false);
        return arrow;
    }
}
