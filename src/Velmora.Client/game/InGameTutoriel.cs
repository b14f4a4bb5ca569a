using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Tutorial;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>
/// The trial game on the table: a game without an advert or the service, whose cards are an ace and then
/// eights. Three steps explain it, typing their phrases and pointing at the table with arrows; each step
/// opens only the button it expects.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The scene's field start and the engine's Start hook are both the game's names.")]
public sealed class InGameTutoriel : Behaviour
{
    public const string StartLogLine = LancerPartie.TutorialLogLine;
    public const string TriggerDown = "bas";
    public const string TriggerUp = "haut";
    public const string TriggerArrow1 = "anim2";
    public const string TriggerArrow2 = "anim3";
    public const float PanelDelay = 2f;
    public const float StepDelay = 1f;
    public const string StartLives = "9";

    public static readonly string[] PhrasesFr =
    [
        "Nous voici en jeu! Comme tu as pu le remarquer, une carte ses retournee! La prochaine carte ne serait etre que superieur a l'as. Clic donc sur le bouton PLUS!",
        "Super! Tu as gagne une carte, tu peux la voir en haut a gauche de ton ecran! On continue en essayant cette fois de miser sur un egal?",
        "Mais quelle chance nous avons! Si tu mises sur un egal et que c'est le cas, tu remportes une carte et 3 vies supplementaires...",
        "Attention, si tu te trompes tu perdras une vie. Tu en as 9 en debut de partie de quoi remplir rapidement ton compte pour les echanger contre de l'argent!",
        "Si tu obtiens le meilleur score, tu remportes des cartes supplementaires...",
    ];

    public static readonly string[] PhrasesEn =
    [
        "Here we are! As you may have noticed, a card is returned! The next card would only be greater than the ace. So click on the MORE button!",
        "Great! You won a card, you can see it at the top left of your screen! We continue by trying this time to bet on an equal?",
        "But how lucky we are! If you bet on an equal and this is the case, you win a card and 3 extra lives ...",
        "Be careful, if you are wrong you will lose a life. You have 9 at the start of the game enough to quickly fill your account to exchange them for money!",
        "If you get the best score, you win additional cards...",
    ];

    /// <summary>The speech panel; it goes down for step 1 and up again for step 2.</summary>
    public Node pannelActivation = null!;

    /// <summary>The node with the <see cref="LancerPartie"/> that deals the trial game.</summary>
    public Node start = null!;

    /// <summary>Shown once everything is told; its button ends the trial game.</summary>
    public Node continuer = null!;

    public Node? parent;

    /// <summary>The higher and lower buttons' group.</summary>
    public Node afficherPlusMoins = null!;

    public Node boutonStart = null!;

    public Node? tombola;

    public List<string> phrases = [];

    /// <summary>The arrows; 1 and 2 are animated.</summary>
    public List<Node> flecheTutorial = [];

    public int numeroPhrase;

    /// <summary>The upper text box.</summary>
    public Label leText = null!;

    /// <summary>The lower text box.</summary>
    public Label leTextBas = null!;

    public Button buttonPlus = null!;
    public Button buttonMoins = null!;
    public Button buttonEgale = null!;

    // The account's record as it was before the trial game, put back when a replay after a login ends.
    private List<string>? savedRecord;

    // Where the panel and the arrows rest, so that a replay starts them from there again.
    private Vector3 panelRest;
    private Vector3[] arrowsRest = [];

    protected override void Start()
    {
        panelRest = pannelActivation.LocalPosition;
        arrowsRest = [.. flecheTutorial.Select(f => f.LocalPosition)];
        Begin();
    }

    /// <summary>The trial game again, when the onboarding tutorial is replayed within the same load.</summary>
    public void recommencer()
    {
        StopAllTasks();
        pannelActivation.LocalPosition = panelRest;
        for (var i = 0; i < flecheTutorial.Count && i < arrowsRest.Length; i++)
            flecheTutorial[i].LocalPosition = arrowsRest[i];
        HideArrows();
        continuer.SetActive(false);
        leText.Text = "";
        leTextBas.Text = "";
        numeroPhrase = 0;
        Begin();
    }

    private void Begin()
    {
        Platform.Log.Info(StartLogLine);
        var manager = GameManager.Instance!;
        if (manager.tutorielFait)
            return;
        var info = manager.infoUser;
        // A replay after a login must not leave the trial game's figures on the account.
        savedRecord = info[UserRecord.UserId].Length > 0 ? [.. info] : null;
        info[UserRecord.Lives] = StartLives;
        ajouterPhrase();
        StartTask(gestionTutorielInGame());
    }

    public void ajouterPhrase()
    {
        phrases.Clear();
        phrases.AddRange(!Language.IsEnglish(Platform) ? PhrasesFr : PhrasesEn);
    }

    public IEnumerator gestionTutorielInGame()
    {
        afficherPlusMoins.SetActive(true);
        boutonStart.SetActive(false);
        buttonEgale.Node.SetActive(true);
        buttonEgale.Interactable = false;
        buttonPlus.Interactable = false;
        buttonMoins.Interactable = false;

        switch (numeroPhrase)
        {
            case 0:
                pannelActivation.SetActive(true);
                start.GetComponent<LancerPartie>()!.lancerPartieTutoriel();
                yield return Wait.Seconds(PanelDelay);
                yield return Frappe.Taper(leText, phrases[0]);
                buttonPlus.Interactable = true;
                break;
            case 1:
                Trigger(pannelActivation, TriggerDown);
                flecheTutorial[0].SetActive(true);
                yield return Wait.Seconds(StepDelay);
                yield return Frappe.Taper(leTextBas, phrases[1]);
                yield return Wait.Seconds(StepDelay);
                buttonEgale.Interactable = true;
                break;
            case 2:
                Trigger(pannelActivation, TriggerUp);
                // The lower box's words belong to the panel's lower place; the panel is up again.
                leTextBas.Text = "";
                yield return Wait.Seconds(StepDelay);
                flecheTutorial[1].SetActive(true);
                Trigger(flecheTutorial[1], TriggerArrow1);
                yield return Frappe.Taper(leText, phrases[2]);
                yield return Wait.Seconds(StepDelay);
                leText.Text = "";
                yield return Frappe.Taper(leText, phrases[3]);
                flecheTutorial[1].SetActive(false);
                yield return Wait.Seconds(StepDelay);
                flecheTutorial[2].SetActive(true);
                Trigger(flecheTutorial[2], TriggerArrow2);
                leText.Text = "";
                yield return Frappe.Taper(leText, phrases[4]);
                yield return Wait.Seconds(StepDelay);
                continuer.SetActive(true);
                break;
        }
    }

    public void continuerTutoriel()
    {
        GameManager.Instance!.lancerBruitage(Sound.Button);
        HideArrows();
        leText.Text = "";
        numeroPhrase++;
        StartTask(gestionTutorielInGame());
    }

    public void finTutoriel()
    {
        var manager = GameManager.Instance!;
        HideArrows();
        buttonPlus.Interactable = true;
        buttonMoins.Interactable = true;
        buttonEgale.Interactable = true;
        manager.lancerBruitage(Sound.Button);
        if (savedRecord is not null)
        {
            for (var i = 0; i < savedRecord.Count && i < manager.infoUser.Count; i++)
                manager.infoUser[i] = savedRecord[i];
            savedRecord = null;
        }
        var tutorial = manager.menu[Menu.Tutorial];
        tutorial.SetActive(true);
        tutorial.GetComponent<GestionTutoriel>()!.continuerTutoriel();
        manager.afficherMenu(Menu.Tutorial, false);
    }

    private void HideArrows()
    {
        foreach (var fleche in flecheTutorial)
            fleche.SetActive(false);
    }

    private static void Trigger(Node node, string trigger)
    {
        var animator = node.GetComponent<Animator>()!;
        animator.Enabled = true;
        animator.SetTrigger(trigger);
    }

    protected override void RemapReferences(CloneMap map)
    {
        pannelActivation = map.Remap(pannelActivation)!;
        start = map.Remap(start)!;
        continuer = map.Remap(continuer)!;
        parent = map.Remap(parent);
        afficherPlusMoins = map.Remap(afficherPlusMoins)!;
        boutonStart = map.Remap(boutonStart)!;
        tombola = map.Remap(tombola);
        phrases = [.. phrases];
        flecheTutorial = map.RemapList(flecheTutorial);
        leText = map.Remap(leText)!;
        leTextBas = map.Remap(leTextBas)!;
        buttonPlus = map.Remap(buttonPlus)!;
        buttonMoins = map.Remap(buttonMoins)!;
        buttonEgale = map.Remap(buttonEgale)!;
        savedRecord = null;
        arrowsRest = [];
    }
}
