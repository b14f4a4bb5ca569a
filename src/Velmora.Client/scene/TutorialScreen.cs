using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Tutorial;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Menu 7, the onboarding tutorial: a fan of cards that slides in, the speech box the texts are typed
/// into, and under it the answer of the moment (YES/NO, continue, register). Everything sits in one first
/// child, which the exchange page hides while the exchange screen shows through.
/// </summary>
internal static class TutorialScreen
{
    private static readonly Vector2 FanAt = new(0, 380);
    private static readonly Vector2 FanCardSize = new(220, 308);
    private const float FanSpread = 170;
    private const float FanTilt = 12;

    /// <summary>Where the fan waits, off the surface to the left, before its entrance.</summary>
    private const float EntranceDistance = 1300;

    private const float EntranceSeconds = 0.9f;

    private static readonly Vector2 SpeechAt = new(0, -170);
    private static readonly Vector2 SpeechSize = new(980, 560);
    private static readonly Vector2 SpeechMargin = new(70, 60);

    private const float AnswerY = -600;
    private static readonly Vector2 AnswerSize = new(380, 140);
    private const float AnswerSpacing = 210;
    private static readonly Vector2 WideAnswerSize = new(600, 150);

    /// <summary>The fan: an ace, an eight and a king, as the trial game deals them.</summary>
    private static readonly int[] FanFaces = [0, 7, 12];

    /// <param name="gestionEnJeu">The in-game tutorial's node on the table, hidden when the tutorial is left.</param>
    public static Node Build(Node lesMenu, Node gestionEnJeu)
    {
        var screen = Ui.Node(lesMenu, "Tutoriel", at: Vector2.Zero, size: DesignSurface.Size);
        Landscape.Fill(screen);
        var content = ScreenFrame.Build(screen, "Contenu", Phrase.Tutorial);
        content.SetActive(true);

        var fanHolder = Ui.Node(content, "Eventail", at: FanAt, size: Vector2.Zero);
        var fan = Fan(fanHolder);

        var speech = Ui.PanelBox(content, "Bulle", at: SpeechAt, size: SpeechSize);
        var label = Ui.Text(speech, "Texte", at: Vector2.Zero, size: SpeechSize - SpeechMargin, "", TextStyle.Body);
        label.Align = TextAlign.Left;

        var controller = screen.AddComponent<GestionTutoriel>();

        var answer = Ui.Node(content, "Reponse", at: new(0, AnswerY), size: new(2 * AnswerSpacing + AnswerSize.X, AnswerSize.Y));
        var yes = Ui.Button(answer, "Oui", at: new(-AnswerSpacing, 0), AnswerSize, Phrase.Yes, ButtonStyle.Green with { FontSize = 56 });
        var no = Ui.Button(answer, "Non", at: new(AnswerSpacing, 0), AnswerSize, Phrase.No, ButtonStyle.Red with { FontSize = 56 });
        yes.AddListener(controller.continuerTutoriel);
        // The page's main answer: Enter gives it, and the keyboard stands on it when it shows.
        yes.IsDefault = true;
        no.AddListener(controller.quitterTutoriel);

        var carryOn = Ui.Button(content, "Continuer", at: new(0, AnswerY), WideAnswerSize, Phrase.Continue, ButtonStyle.Gold with { FontSize = 54 });
        carryOn.AddListener(controller.continuerTutoriel);
        carryOn.IsDefault = true;
        var register = Ui.Button(content, "Inscription", at: new(0, AnswerY), WideAnswerSize, Phrase.Subscribe, ButtonStyle.Gold with { FontSize = 54 });
        register.AddListener(controller.menuInscription);
        register.IsDefault = true;

        // Marks a tutorial left by its NO: nothing to see, the login screen takes over.
        var left = content.CreateChild("Quitte");

        // Landscape: the fan at the left, the speech and its answer at the right, under the title.
        Landscape.Place(content.Children.First(n => n.Name == "Titre"), at: new(0, 440), size: new(1400, 100)).FontSize = 64;
        Landscape.Place(content.Children.First(n => n.Name == "Couleurs"), at: new(-470, -300), size: new(600, 80));
        Landscape.Place(fanHolder, at: new(-470, 30));
        Landscape.Place(speech, at: new(400, 90), scale: 0.86f);
        foreach (var node in new[] { answer, carryOn.Node, register.Node })
            Landscape.Place(node, at: new(400, -330), scale: 0.86f);
        controller.lesImage.AddRange([fan, answer, carryOn.Node, register.Node, speech, fanHolder, left]);
        foreach (var hidden in new[] { answer, carryOn.Node, register.Node, left })
            hidden.SetActive(false);
        controller.LesText.Add(label);
        controller.gestionEnJeu = gestionEnJeu;
        var veil = Ui.Image(screen, "Voile", at: Vector2.Zero, size: DesignSurface.Size, Color.Clear);
        veil.RaycastTarget = true;
        Landscape.Fill(veil.Node);
        veil.Node.SetActive(false);
        controller.voile = veil.Node;
        // Hidden at load: its first showing starts page 0 in the language chosen by then.
        screen.SetActive(false);
        return screen;
    }

    private static Node Fan(Node holder)
    {
        var fan = Ui.Node(holder, "Cartes", at: new(-EntranceDistance, 0), size: Vector2.Zero);
        for (var i = 0; i < FanFaces.Length; i++)
        {
            var offset = i - (FanFaces.Length - 1) / 2f;
            var card = Ui.Image(fan, "Carte" + i, at: new(offset * FanSpread, -MathF.Abs(offset) * 24), FanCardSize, Color.White,
                new Picture("card/" + FanFaces[i]));
            card.Node.LocalEulerAngles = new Vector3(0, 0, (360 - offset * FanTilt) % 360);
        }
        var animator = fan.AddComponent<Animator>();
        animator.AddClip(new AnimationClip
        {
            Name = GestionTutoriel.EntranceTrigger,
            Duration = EntranceSeconds,
            MoveBy = new Vector3(EntranceDistance, 0, 0),
        });
        return fan;
    }
}
