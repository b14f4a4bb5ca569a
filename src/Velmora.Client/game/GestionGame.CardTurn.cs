using System.Collections;
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Game;

public sealed partial class GestionGame
{
    /// <summary>The card's place on the table, as its x position relative to the controller's node.</summary>
    public const float PositionTable = -57.27f;

    /// <summary>Slide speed in world units per second.</summary>
    public const float VitesseGlissement = 6f;

    public const float PasPremiereMoitie = 5f;
    public const float PasSecondeMoitie = 4f;

    /// <summary>Above this many children the oldest card node goes.</summary>
    public const int LimiteEnfants = 30;

    private const float Pas = 0.01f;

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
        BoutonDe(boutonPlus).Interactable = false;
        BoutonDe(boutonMoins).Interactable = false;
        BoutonDe(boutonEgale).Interactable = false;

        if (Node.ChildCount > LimiteEnfants)
        {
            Platform.Log.Info("supprimer");
            Scene.DestroyImmediate(Node.GetChild(1));
        }
        if (Node.ChildCount >= 2)
            carteActuelle = Node.GetChild(Node.ChildCount - 1);

        var nouvelle = Scene.Instantiate(carte, elementParent.Parent);
        // The template is kept hidden; its copy is a card on the table.
        nouvelle.SetActive(true);
        nouvelle.GetChild(1).GetComponent<GenerationCarte>()!.genererCarte(partieNonFinie);
        GameManager.Instance!.lancerBruitage(0);

        while (nouvelle.LocalPosition.X < PositionTable)
        {
            yield return Wait.Seconds(Pas);
            nouvelle.Translate(new Vector3(VitesseGlissement * DeltaTime, 0, 0));
        }
        var p = nouvelle.LocalPosition;
        nouvelle.LocalPosition = new Vector3(PositionTable, p.Y, p.Z);

        while (nouvelle.LocalEulerAngles.Y < 89f)
        {
            yield return Wait.Seconds(Pas);
            nouvelle.Rotate(Vector3.UnitY, PasPremiereMoitie);
        }
        nouvelle.GetChild(0).SetActive(false);
        nouvelle.GetChild(1).SetActive(true);
        while (nouvelle.LocalEulerAngles.Y < 180f)
        {
            yield return Wait.Seconds(Pas);
            nouvelle.Rotate(Vector3.UnitY, PasSecondeMoitie);
        }

        nouvelle.GetComponent<Animator>()!.Enabled = true;
        if (GameManager.Instance!.tutorielFait)
        {
            BoutonDe(boutonEgale).Interactable = true;
            BoutonDe(boutonPlus).Interactable = true;
            BoutonDe(boutonMoins).Interactable = true;
        }
        foreach (var bouton in menuButton)
            bouton.Interactable = true;
    }
}
