using System.Collections;
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Ranking;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Net;

/// <summary>
/// The login screen's controller, on the login button: logs in with the account name and password typed
/// (or remembered, by itself when the screen first shows), fills the user record, remembers the login,
/// refuses banned accounts, and hands over to the main screen with a game left unfinished marked for
/// resuming.
/// </summary>
public sealed class Connexion : Behaviour
{
    public const string LogRefused = "mdp incorrect!";

    /// <summary>Values of login field 6 that name a card to resume; anything else resumes nothing.</summary>
    public const int FirstCard = 1;
    public const int LastCard = 13;

    public InputField ndc = null!;
    public InputField mdp = null!;
    public Label erreur = null!;
    public Label messageConnexion = null!;
    public Node script_getion_game = null!;

    /// <summary>Kept for the scene; this controller does not use it.</summary>
    public Node? messageGagnant;

    public Node lancerChargementClassement = null!;
    public Button inscription = null!;
    public Button mdpOublier = null!;
    public Button tutoriel = null!;

    private bool enAttente;

    /// <summary>True from the sending of a login to its answer.</summary>
    public bool EnAttente => enAttente;

    /// <summary>The first time the login screen shows: the remembered login, when there is one.</summary>
    protected override void Start()
    {
        var nom = Platform.Settings.GetString(SettingsKeys.NdcUser, "");
        var motDePasse = Platform.Credentials.Get(SettingsKeys.MdpUser);
        if (nom.Length == 0 || motDePasse.Length == 0)
            return;
        ndc.Text = nom;
        mdp.Text = motDePasse;
        if (Platform.Application.NetworkReachable)
            connexion();
    }

    /// <summary>The login button, and Enter in either field.</summary>
    public void connexion()
    {
        // Enter in a field while a login waits would send a second one.
        if (enAttente)
            return;
        GameManager.Instance!.lancerBruitage(Sound.Confirm);
        Verrouiller(true);
        StartTask(verificationIdentifiant());
    }

    /// <summary>Enter in either field.</summary>
    public void Submit(string text) => connexion();

    /// <summary>The login task: sends the texts as they are now and acts on the answer.</summary>
    public IEnumerator verificationIdentifiant()
    {
        var manager = GameManager.Instance!;
        // What is sent is what gets remembered; the fields are locked meanwhile anyway.
        var nom = ndc.Text;
        var motDePasse = mdp.Text;
        var login = manager.service.Send(Requests.Login(nom, motDePasse, Requests.CleAppareil(Platform)))!;
        yield return login;
        var answer = login.Text;
        if (answer.Length == 0)
        {
            // A failed exchange is no wrong password: the player would change a good one for nothing.
            erreur.Text = AccountLine.ServiceUnreachable.In(Platform);
            Verrouiller(false);
            yield break;
        }
        if (ServiceAnswers.IsLoginRefused(answer))
        {
            Platform.Log.Info(LogRefused);
            // A rate limit is no wrong password: the player is told to come back later.
            erreur.Text = answer == Codes.ANSWER_TOO_MANY_ATTEMPTS
                ? AccountLine.TooManyAttempts.In(Platform)
                : manager.getPhrase(Phrase.IncorrectLogin);
            Verrouiller(false);
            // A wrong password: the keyboard goes back to it, its text selected for typing again.
            if (answer != Codes.ANSWER_TOO_MANY_ATTEMPTS)
                Scene.FocusToMend(mdp);
            yield break;
        }

        manager.tutorielFait = true;
        Platform.Settings.SetString(SettingsKeys.NdcUser, nom);
        Platform.Credentials.Set(SettingsKeys.MdpUser, motDePasse);
        erreur.Text = "";
        ServiceAnswers.FillFromLogin(manager.infoUser, answer, Platform.NumberCulture);
        if (manager.infoUser[UserRecord.Banned] == "1")
        {
            Verrouiller(false);
            erreur.Text = manager.getPhrase(Phrase.Banned);
            yield break;
        }

        if (lancerChargementClassement.GetComponent<GagnantClassement>() is { } classement)
            classement.StartTask(classement.gestionClassementTime());
        manager.StartTask(manager.gestionAffichageMessage(Message.LoggedIn, Menu.Main, true));
        messageConnexion.Text = manager.afficherMessagePersonnalise(CustomMessage.Welcome);
        Verrouiller(false);
        MarquerPartieNonFinie(LoginAnswer.Read(answer)!.UnfinishedCard, manager.infoUser);
    }

    /// <summary>
    /// The card of a game left unfinished, when the answer names one (1 to 13) and the game is one to take up
    /// (lives left, or its offer to continue). The table resumes it at its first display; a table already shown
    /// in this load (the tutorial's trial game) resumes it at once, under the welcome message.
    /// </summary>
    private void MarquerPartieNonFinie(string champ, IReadOnlyList<string> infoUser)
    {
        if (!int.TryParse(champ, NumberStyles.Integer, CultureInfo.InvariantCulture, out var carte)
            || carte is < FirstCard or > LastCard
            || !GestionGame.PartieAReprendre(infoUser))
            return;
        var game = script_getion_game.GetComponentInChildren<GestionGame>();
        if (game is null)
            return;
        game.dernierCarte = carte - 1;
        game.setterPartieNonFinie(true);
        if (game.HasStarted)
            game.ReprendrePartie();
    }

    private void Verrouiller(bool verrou)
    {
        enAttente = verrou;
        var interactable = !verrou;
        if (Node.GetComponent<Button>() is { } bouton)
            bouton.Interactable = interactable;
        inscription.Interactable = interactable;
        mdpOublier.Interactable = interactable;
        tutoriel.Interactable = interactable;
        ndc.Interactable = interactable;
        mdp.Interactable = interactable;
    }
}
