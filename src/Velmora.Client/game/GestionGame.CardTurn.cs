using System.Collections;
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Game;

public sealed partial class GestionGame
{
    /// <summary>The card's place on the table, as its x position relative to the controller's node.</summary>
    public const float TablePosition = -57.27f;

    /// <summary>Slide speed in world units per second.</summary>
    public const float SlideSpeed = 6f;

    public const float FirstHalfStep = 5f;
    public const float SecondHalfStep = 4f;

    /// <summary>Above this many children the oldest card node goes.</summary>
    public const int ChildLimit = 30;

    private const float Step = 0.01f;

    /// <summary>How the guess of the turn under way was judged.</summary>
    public GuessOutcome Outcome { get; internal set; }

    private void TellOutcome()
    {
        if (Outcome == GuessOutcome.None)
            return;
        var right = Outcome == GuessOutcome.Right;
        feedback?.Show(right);
        GameManager.Instance!.lancerBruitage(right ? Sound.Confirm : Sound.Language);
    }

    /// <summary>Starts a card turn. The buy-a-life button stays off until the player leaves the game over.</summary>
    public void valider()
    {
        achatVie.Interactable = false;
        StartTask(gestionCarte());
    }

    /// <summary>
    /// One card turn: the new card is drawn and judged at once, before it is seen; then it slides onto
    /// the table and flips face up, one step per frame.
    /// </summary>
    public IEnumerator gestionCarte()
    {
        foreach (var bouton in menuButton)
            bouton.Interactable = false;
        ButtonOf(boutonPlus).Interactable = false;
        ButtonOf(boutonMoins).Interactable = false;
        ButtonOf(boutonEgale).Interactable = false;

        if (Node.ChildCount > ChildLimit)
        {
            Platform.Log.Info("supprimer");
            Scene.DestroyImmediate(Node.GetChild(1));
        }
        // Only the card on the table stays under the incoming one: an older card, left by a wrong or an
        // equal guess, would show through when the card above it plays its win.
        while (Node.ChildCount > 2)
            Scene.DestroyImmediate(Node.GetChild(1));
        if (Node.ChildCount >= 2)
            carteActuelle = Node.GetChild(Node.ChildCount - 1);

        UpdateLabels();
        Turning = true;
        Outcome = GuessOutcome.None;

        var nouvelle = Scene.Instantiate(carte, elementParent.Parent);
        // The template is kept hidden; its copy is a card on the table.
        nouvelle.SetActive(true);
        nouvelle.GetChild(1).GetComponent<GenerationCarte>()!.genererCarte(partieNonFinie);
        GameManager.Instance!.lancerBruitage(Sound.Deal);

        // Reduced motion: the card waits unseen at its place for the same time, then fades in face up
        // over the flip's second half; the turn lasts as long either way.
        var still = Motion.Reduced(Platform);
        var slid = nouvelle.LocalPosition.X;
        if (still)
        {
            nouvelle.LocalPosition = nouvelle.LocalPosition with { X = TablePosition };
            Fade(nouvelle, 0);
        }
        while (slid < TablePosition)
        {
            yield return Wait.Seconds(Step);
            var from = nouvelle.LocalPosition;
            nouvelle.Translate(new Vector3(SlideSpeed * DeltaTime, 0, 0));
            slid = still ? slid + nouvelle.LocalPosition.X - from.X : nouvelle.LocalPosition.X;
            if (still)
                nouvelle.LocalPosition = from;
        }
        var p = nouvelle.LocalPosition;
        nouvelle.LocalPosition = new Vector3(TablePosition, p.Y, p.Z);

        var turned = 0f;
        while ((still ? turned : nouvelle.LocalEulerAngles.Y) < 89f)
        {
            yield return Wait.Seconds(Step);
            if (still)
                turned += FirstHalfStep;
            else
                nouvelle.Rotate(Vector3.UnitY, FirstHalfStep);
        }
        nouvelle.GetChild(0).SetActive(false);
        nouvelle.GetChild(1).SetActive(true);
        var halfway = turned;
        while ((still ? turned : nouvelle.LocalEulerAngles.Y) < 180f)
        {
            yield return Wait.Seconds(Step);
            if (still)
            {
                turned += SecondHalfStep;
                Fade(nouvelle, Math.Clamp((turned - halfway) / (180f - halfway), 0f, 1f));
            }
            else
            {
                nouvelle.Rotate(Vector3.UnitY, SecondHalfStep);
            }
        }
        if (still)
            Fade(nouvelle, 1);

        nouvelle.GetComponent<Animator>()!.Enabled = true;
        Turning = false;
        UpdateLabels();
        TellOutcome();
        // The guess buttons open again unless the card ended the game (ApplyTable).
        ApplyTable();
        foreach (var bouton in menuButton)
            bouton.Interactable = true;
    }

    /// <summary>Sets the opacity of a card's back and face.</summary>
    private static void Fade(Node card, float alpha)
    {
        for (var i = 0; i < card.ChildCount; i++)
        {
            if (card.GetChild(i).GetComponent<Image>() is { } image)
                image.Color = image.Color.WithAlpha(alpha);
        }
    }
}
