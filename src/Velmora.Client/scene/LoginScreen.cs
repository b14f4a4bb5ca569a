/*
 * Builds the login screen and gathers its logic in one Connexion component on the login button's
 * node. Connexion receives both fields, the error line, the three other buttons and two nodes from
 * outside: the game's and the ranking's. The login button and a submit from either field lead to
 * it. The registration and recovery buttons go through MenuButton, while the tutorial has its own
 * action.
 */
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Scenes;

/// <summary>
/// Menu 0, the login screen: the account name and the password (masked), the error line, CONNEXION, and the
/// ways to the registration, the forgotten password and the tutorial.
/// </summary>
internal static class LoginScreen
{
    private const float AccountY = 330;
    private const float ErrorY = 50;
    private const float LoginY = -100;
    /// <summary>
    /// First of three secondary buttons: the recovery sits one AccountForm.ButtonStep lower and the
    /// tutorial two, so moving this value moves all three.
    /// </summary>
    private const float RegisterY = -310;

    public sealed record Parts(Node Screen, Connexion Connexion);

    /// <param name="game">The node that carries the table's game controller, for a game to resume.</param>
    /// <param name="classement">The node of the ranking controller a login starts.</param>
    public static Parts Build(Node lesMenu, Node game, Node classement)
    {
        var screen = ScreenFrame.Build(lesMenu, "Connexion", Phrase.Login);
        var ndc = AccountForm.Field(screen, "NomDeCompte", AccountY, Phrase.Pseudo, InputContent.Standard, AccountRules.EmailMaxLength);
        var mdp = AccountForm.Field(screen, "MotDePasse", AccountY - AccountForm.FieldStep, Phrase.Password,
            InputContent.Password, AccountRules.PasswordMaxLength);
        var erreur = AccountForm.ErrorLine(screen, ErrorY);

        var login = Ui.Button(screen, "BoutonConnexion", at: new(0, LoginY), AccountForm.MainButtonSize, Phrase.Login,
            ButtonStyle.Gold with { FontSize = 56 });
        var inscription = MenuButton(screen, "BoutonInscription", RegisterY, Phrase.Registration, ButtonStyle.Green, Menu.Registration);
        var oublie = MenuButton(screen, "BoutonMdpOublier", RegisterY - AccountForm.ButtonStep, Phrase.ForgottenPassword,
            ButtonStyle.Quiet, Menu.Recovery);
        var tutoriel = Ui.Button(screen, "BoutonTutoriel", at: new(0, RegisterY - 2 * AccountForm.ButtonStep), AccountForm.ButtonSize,
            Phrase.Tutorial, ButtonStyle.Quiet);
        // Needs no numeroMenu, unlike the buttons from MenuButton: it starts the tutorial instead
        // of showing a numbered menu.
        tutoriel.AddListener(tutoriel.Node.AddComponent<ActionBouton>().lancerTutoriel);

        // Every reference is set before the listeners below are added, so no click or submit can
        // reach a half-filled component.
        var connexion = login.Node.AddComponent<Connexion>();
        connexion.ndc = ndc;
        connexion.mdp = mdp;
        connexion.erreur = erreur;
        connexion.script_getion_game = game;
        connexion.lancerChargementClassement = classement;
        connexion.inscription = inscription;
        connexion.mdpOublier = oublie;
        connexion.tutoriel = tutoriel;
        login.IsDefault = true;
        login.AddListener(connexion.connexion);
        // Both fields submit to the same method, so the player can log in from the keyboard
        // whichever field has the focus.
        ndc.AddSubmitListener(connexion.Submit);
        mdp.AddSubmitListener(connexion.Submit);
        ScreenFrame.BesideEmblem(screen);
        return new Parts(screen, connexion);
    }

    /// <summary>
    /// Makes a button that opens one menu: the number is stored in an ActionBouton on the button's
    /// own node, so each button keeps its own target.
    /// </summary>
    private static Button MenuButton(Node screen, string name, float y, int phrase, ButtonStyle style, int menu)
    {
        var button = Ui.Button(screen, name, at: new(0, y), AccountForm.ButtonSize, phrase, style);
        var action = button.Node.AddComponent<ActionBouton>();
        action.numeroMenu = menu;
        button.AddListener(action.afficherMenu);
        return button;
    }
}
