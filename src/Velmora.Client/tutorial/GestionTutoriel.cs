using System.Collections;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Tutorial;

/// <summary>
/// The onboarding tutorial on menu 7: its texts are typed page by page, it sends the player into the trial
/// game on the table, shows the exchange screen for a moment and ends on the registration.
/// </summary>
public sealed class GestionTutoriel : Behaviour
{
    /// <summary>The last page; later numbers play nothing.</summary>
    public const int LastPage = 7;

    public const float WelcomeDelay = 2f;
    public const float EntranceDelay = 1f;
    public const float ExchangeSeconds = 5f;
    public const string EntranceTrigger = "lancer";

    public const int AnimatedImage = 0;
    public const int WelcomeAnswer = 1;
    public const int ContinueButton = 2;
    public const int RegisterButton = 3;

    public static readonly string[] TextsFr =
    [
        "Bonjour et bienvenue sur Velmora! Voulez-vous activer le tutoriel afin de comprendre le fonctionnement de l'application?",
        "Super! A la fin de celui-ci, tu sauras tout ce qu'il faut savoir afin de jouer correctement à celle-ci.",
        "L'application se joue avec des cartes! Quand vous lancez une partie, une apparaît ( entre 1 (as) et 13 (roi) ). Vous devez alors deviner si la prochaine carte sera superieure, inferieure ou egale a la valeur de cette carte visible.",
        "Si vous gagnez, vous remportez la carte sur votre compte! Alors, on essaye?",
        "Tu n'as plus qu'a obtenir un maximum de cartes afin de les echanger contre de l'argent dans le menu 'echange'! Attention, il est impossible d'acheter des cartes contre de l'argent dans ce menu! Tu peux uniquement echanger tes cartes afin d'obtenir de l'argent sur TON compte.",
        "Il ne te reste plus qu'a creer un compte! Alors, pret(e) a remporter un maximum de cartes afin de les echangers contre un maximum d'argent sur ton compte?",
    ];

    public static readonly string[] TextsEn =
    [
        "Hello and welcome to Velmora! Do you want to activate the tutorial in order to understand how the application works?",
        "Great! At the end of this one, you will know everything you need to know in order to play this one correctly.",
        "The application is played with cards! When you start a game, one appears (between 1 (ace) and 13 (king)). You must then guess whether the next card will be greater, less than or equal to the value of that visible card.",
        "If you win, you win the card in your account! Each card you win gives you one more chance to win the raffle that takes place every 6 hours! So, shall we try?",
        "You just have to get as many cards as possible in order to exchange them for money in the 'exchange' menu! Please note, it is not possible to buy cards for cash in this menu! You can only exchange your cards to get money on YOUR account.",
        "All you need to do is create an account! So, ready to win as many cards as possible to exchange them for as much money as possible in your account?",
    ];

    /// <summary>The six texts, in the language of the moment they were filled.</summary>
    public List<string> phrases = [];

    /// <summary>The tutorial's pieces: the animated image, the welcome answer, continue, register, and 4–6 (see the scene).</summary>
    public List<Node> lesImage = [];

    /// <summary>Item 0 is the speech label the texts are typed into.</summary>
    public List<Label> LesText = [];

    public int avanceeTutoriel;

    /// <summary>The in-game tutorial's node, hidden when the tutorial is left.</summary>
    public Node? gestionEnJeu;

    /// <summary>
    /// Shown over the exchange screen while page 6 shows it: the screen is there to be seen, and a press on
    /// its back button would leave the tutorial's page 7 playing on a hidden screen.
    /// </summary>
    public Node? voile;

    private Label Speech => LesText[0];

    // Where the animated image waits for its entrance, so that a replay enters it again.
    private System.Numerics.Vector3 entranceFrom;

    private static GameManager Manager => GameManager.Instance!;

    protected override void Start()
    {
        entranceFrom = lesImage[AnimatedImage].LocalPosition;
        ajouterPhraseTutoriel();
        StartTask(gestionTutoriel(avanceeTutoriel));
    }

    public void ajouterPhraseTutoriel()
    {
        var texts = !Language.IsEnglish(Platform) ? TextsFr : TextsEn;
        phrases.Clear();
        foreach (var text in texts)
            phrases.Add(text);
    }

    /// <summary>
    /// The tutorial again from its first page, as the menus' tutorial button promises; the first showing
    /// starts by itself.
    /// </summary>
    public void rejouer()
    {
        if (!HasStarted)
            return;
        StopAllTasks();
        Manager.tutorielFait = false;
        HideAnswers();
        lesImage[RegisterButton].SetActive(false);
        for (var i = 4; i < Math.Min(6, lesImage.Count); i++)
            lesImage[i].SetActive(true);
        if (lesImage.Count > 6)
            lesImage[6].SetActive(false);
        if (Node.ChildCount > 0)
            Node.GetChild(0).SetActive(true);
        voile?.SetActive(false);
        lesImage[AnimatedImage].LocalPosition = entranceFrom;
        Speech.Text = "";
        avanceeTutoriel = 0;
        ajouterPhraseTutoriel();
        StartTask(gestionTutoriel(avanceeTutoriel));
    }

    public void continuerTutoriel()
    {
        var manager = Manager;
        manager.tutorielFait = false;
        manager.lancerBruitage(Sound.Confirm);
        HideAnswers();
        Speech.Text = "";
        avanceeTutoriel++;
        StartTask(gestionTutoriel(avanceeTutoriel));
    }

    public void menuInscription()
    {
        var manager = Manager;
        gestionEnJeu?.SetActive(false);
        manager.tutorielFait = true;
        manager.lancerBruitage(Sound.Confirm);
        HideAnswers();
        Speech.Text = "";
        avanceeTutoriel = 0;
        manager.afficherMenu(Menu.Registration, false);
    }

    public void quitterTutoriel()
    {
        var manager = Manager;
        gestionEnJeu?.SetActive(false);
        manager.tutorielFait = true;
        manager.lancerBruitage(Sound.Confirm);
        HideAnswers();
        lesImage[4].SetActive(false);
        lesImage[5].SetActive(false);
        lesImage[6].SetActive(true);
        Speech.Text = "";
        avanceeTutoriel = 0;
        manager.afficherMenu(Menu.Login, false);
    }

    /// <summary>Plays page <paramref name="numeroPhrase"/>.</summary>
    public IEnumerator gestionTutoriel(int numeroPhrase)
    {
        switch (numeroPhrase)
        {
            case 0:
                yield return Wait.Seconds(WelcomeDelay);
                var fan = lesImage[AnimatedImage];
                if (Motion.Reduced(Platform))
                {
                    // Reduced motion: the fan is simply there; the page keeps its pace.
                    fan.LocalPosition = fan.LocalPosition with { X = 0 };
                }
                else
                {
                    var animator = fan.GetComponent<Animator>()!;
                    animator.Enabled = true;
                    animator.SetTrigger(EntranceTrigger);
                }
                yield return Wait.Seconds(EntranceDelay);
                yield return Type(0, WelcomeAnswer);
                break;
            case 1:
            case 2:
            case 3:
                yield return Type(numeroPhrase, ContinueButton);
                break;
            case 4:
                // The trial game on the table; it hands back to page 5 when it ends.
                Manager.afficherMenu(Menu.Main, true);
                StartTrialGame();
                break;
            case 5:
                yield return Type(4, ContinueButton);
                break;
            case 6:
                yield return ShowExchange();
                break;
            case LastPage:
                yield return Type(5, RegisterButton);
                break;
        }
    }

    private IEnumerator Type(int text, int then)
    {
        yield return Frappe.Taper(Speech, phrases[text]);
        lesImage[then].SetActive(true);
    }

    /// <summary>The exchange screen with the user bar over the tutorial, which stays shown under it.</summary>
    private IEnumerator ShowExchange()
    {
        var manager = Manager;
        var content = Node.GetChild(0);
        manager.activerUI(true);
        manager.menu[Menu.Exchange].SetActive(true);
        content.SetActive(false);
        voile?.SetActive(true);
        yield return Wait.Seconds(ExchangeSeconds);
        manager.activerUI(false);
        manager.menu[Menu.Exchange].SetActive(false);
        voile?.SetActive(false);
        content.SetActive(true);
        continuerTutoriel();
    }

    /// <summary>Shows the in-game tutorial's node: its first showing starts the trial game, a later one replays it.</summary>
    private static void StartTrialGame()
    {
        var node = Manager.tutorielInGame;
        var inGame = node.GetComponent<Game.InGameTutoriel>()!;
        var replay = inGame.HasStarted;
        node.SetActive(true);
        if (replay)
            inGame.recommencer();
    }

    private void HideAnswers()
    {
        lesImage[WelcomeAnswer].SetActive(false);
        lesImage[ContinueButton].SetActive(false);
    }

    protected override void RemapReferences(CloneMap map)
    {
        phrases = [.. phrases];
        lesImage = map.RemapList(lesImage);
        LesText = map.RemapList(LesText);
        gestionEnJeu = map.Remap(gestionEnJeu);
        voile = map.Remap(voile);
    }
}
