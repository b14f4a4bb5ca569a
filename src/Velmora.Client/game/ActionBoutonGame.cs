using System.Collections;
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>
/// The buttons on and around the table: the guesses, starting and continuing a game for a rewarded advert,
/// buying a life, leaving the end-of-game message, and the two answers of the review prompt.
/// </summary>
public sealed class ActionBoutonGame : Behaviour
{
    public const float DailyLimitSeconds = 2f;
    public const float ReviewLaterSeconds = 1200f;

    /// <summary>The game's node; its subtree carries the table's <see cref="GestionGame"/>.</summary>
    public Node scriptGestionJeu = null!;

    /// <summary>The end-of-game message, closed when a new game's advert is asked for and when the player leaves.</summary>
    public Node retour = null!;

    /// <summary>The reward node with <see cref="LancerPartie"/> and <see cref="ContinuerPartie"/>.</summary>
    public Node scriptLancerPartie = null!;

    /// <summary>The buy-a-life panel.</summary>
    public Node messageAcheter = null!;

    public Node? tutoriel;

    /// <summary>The review prompt.</summary>
    public Node parentObjet = null!;

    /// <summary>The buy-a-life button.</summary>
    public Button boutonVie = null!;

    public bool deuxiemeLancement;

    /// <summary>The start and continue buttons: they take no press from a press to the end of its advert's flow.</summary>
    public Button? boutonLancer;

    public Button? boutonContinuer;

    /// <summary>The game's page in the store, opened by the review prompt.</summary>
    public string storePage = "";

    private bool checking;

    private GestionGame Game => scriptGestionJeu.GetComponentInChildren<GestionGame>()!;

    private LancerPartie Lancer => scriptLancerPartie.GetComponent<LancerPartie>()!;

    private ContinuerPartie Continuer => scriptLancerPartie.GetComponent<ContinuerPartie>()!;

    /// <summary>
    /// A start or continue is under way, from its press through the connection check, the advert and its
    /// reward. A second press meanwhile would load a second advert and could spend a second game of the day.
    /// </summary>
    public bool AdvertFlowBusy => checking || Lancer.Busy || Continuer.Busy;

    protected override void Update()
    {
        // Shown as well as refused: the buttons grey out while a flow runs.
        var open = !AdvertFlowBusy;
        if (boutonLancer is not null)
            boutonLancer.Interactable = open;
        if (boutonContinuer is not null)
            boutonContinuer.Interactable = open;
    }

    public void boutonPlus()
    {
        if (!GameManager.Instance!.tutorielFait)
            GameManager.Instance.continuerTutoriel();
        Guess(GestionGame.GuessHigher);
    }

    public void boutonMoins() => Guess(GestionGame.GuessLower);

    public void boutonEgale()
    {
        if (!GameManager.Instance!.tutorielFait)
            GameManager.Instance.continuerTutoriel();
        Guess(GestionGame.GuessEqual);
    }

    private void Guess(int choix)
    {
        var game = Game;
        // A key press reaches here like a click; at no lives, or while a card turns, a guess would not count.
        if (GameManager.Instance!.tutorielFait && !game.GuessesOpen)
            return;
        game.choixUser = choix;
        game.verificationDoubleConnexion();
    }

    /// <summary>Opens the game; its first display takes up a game the login found unfinished.</summary>
    public void lancerPartie()
    {
        GameManager.Instance!.lancerBruitage(Sound.Button);
        scriptGestionJeu.SetActive(true);
    }

    public void visionnerPubliciteLancementPartie()
    {
        if (AdvertFlowBusy)
            return;
        GameManager.Instance!.lancerBruitage(Sound.Button);
        StartTask(testDoubleConnexionLancementPartie());
    }

    /// <summary>The connection check, then the advert of a new game, or the daily-limit notice.</summary>
    public IEnumerator testDoubleConnexionLancementPartie()
    {
        checking = true;
        try
        {
            var manager = GameManager.Instance!;
            // A check that brought no answer at all is the network's fault: tried again, then told as such.
            var check = new ShortConnectionCheck(ShortConnectionCheck.NetworkTries);
            yield return check.Run(manager);
            if (!check.Passed)
                yield break;
            if (UserRecord.Int(manager.infoUser[UserRecord.GamesLeftToday]) >= 1)
            {
                Lancer.lancerPartieApresPub();
                retour.SetActive(false);
            }
            else
            {
                yield return DailyLimit(manager);
            }
        }
        finally
        {
            checking = false;
        }
    }

    public void visionnerPubliciteContinuerPartie()
    {
        if (AdvertFlowBusy)
            return;
        GameManager.Instance!.lancerBruitage(Sound.Button);
        StartTask(testDoubleConnexionContinuerPartie());
    }

    /// <summary>The connection check, then the advert for three lives; the games left do not matter.</summary>
    public IEnumerator testDoubleConnexionContinuerPartie()
    {
        checking = true;
        try
        {
            var manager = GameManager.Instance!;
            // A check that brought no answer at all is the network's fault: tried again, then told as such.
            var check = new ShortConnectionCheck(ShortConnectionCheck.NetworkTries);
            yield return check.Run(manager);
            if (!check.Passed)
                yield break;
            Continuer.continuerLaPartie();
        }
        finally
        {
            checking = false;
        }
    }

    /// <summary>No game left today: the daily-limit notice for two seconds; no advert is asked for.</summary>
    public static IEnumerator DailyLimit(GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var notice = manager.serveurMessage[Notice.NoGamesLeft];
        notice.SetActive(true);
        yield return Wait.Seconds(DailyLimitSeconds);
        notice.SetActive(false);
    }

    /// <summary>Opens the buy-a-life panel, except in the in-game tutorial.</summary>
    public void acheterVie()
    {
        var manager = GameManager.Instance!;
        if (!manager.tutorielFait)
            return;
        manager.lancerBruitage(Sound.Button);
        messageAcheter.SetActive(true);
    }

    /// <summary>Leaves the end-of-game message without continuing: the game ends, nothing is left to resume.</summary>
    public void retourMessage()
    {
        // Leaving while the continue advert loads would end the game its reward is meant for.
        if (AdvertFlowBusy)
            return;
        var manager = GameManager.Instance!;
        var game = Game;
        boutonVie.Interactable = true;
        manager.lancerPubliciteInterstitial();
        manager.lancerBruitage(Sound.Confirm);
        game.remettreBoutonLancerPartie();
        game.gestionEnLigne(GameAction.ScoreReset);
        var rewarded = Lancer.GameController;
        rewarded.dernierCarte = -1;
        rewarded.gestionEnLigne(GameAction.LastCard);
        manager.infoUser[UserRecord.GameOvers] = "0";
        game.gestionEnLigne(GameAction.GameOversReset);
        retour.SetActive(false);
    }

    /// <summary>Review now: the store page, and the prompt never comes back.</summary>
    public void ouvrirPagePlayStore()
    {
        if (storePage.Length > 0)
            Platform.Application.OpenUrl(storePage);
        Platform.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, GameManager.ReviewNever);
        parentObjet.SetActive(false);
    }

    /// <summary>Review later: the prompt comes back after twenty more minutes of play.</summary>
    public void retourAvis()
    {
        var manager = GameManager.Instance!;
        manager.tempsAvisGoogle = ReviewLaterSeconds;
        manager.montrerAvisGoogle = false;
        Platform.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, ReviewLaterSeconds);
        parentObjet.SetActive(false);
    }

    protected override void RemapReferences(CloneMap map)
    {
        scriptGestionJeu = map.Remap(scriptGestionJeu)!;
        retour = map.Remap(retour)!;
        scriptLancerPartie = map.Remap(scriptLancerPartie)!;
        messageAcheter = map.Remap(messageAcheter)!;
        tutoriel = map.Remap(tutoriel);
        parentObjet = map.Remap(parentObjet)!;
        boutonVie = map.Remap(boutonVie)!;
        boutonLancer = map.Remap(boutonLancer);
        boutonContinuer = map.Remap(boutonContinuer);
    }
}
