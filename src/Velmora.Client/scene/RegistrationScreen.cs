/*
 * Builds the sign-up menu under the given parent and returns its root, which stays hidden until
 * something activates it. Four fields, an error line and the main button are wired into one
 * Inscription component on the root, which receives both field submissions and button clicks. The
 * landscape layout is derived at the end from the portrait positions.
 */
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Scenes;

/// <summary>
/// Menu 1, the registration screen: pseudo, e-mail, password and its confirmation (both masked), the error
/// line, S'INSCRIRE and RETOUR, which reloads the game.
/// </summary>
internal static class RegistrationScreen
{
    private const float PseudoY = 400;
    private const float ErrorY = -170;
    private const float RegisterY = -330;

    public static Node Build(Node lesMenu)
    {
        var screen = ScreenFrame.Build(lesMenu, "Inscription", Phrase.Registration);
        var controller = screen.AddComponent<Inscription>();
        // Position in this list identifies a field: 0 pseudo, 1 e-mail, 2 password, 3
        // confirmation. Inserting one shifts the indexes after it, and the Y multiples of
        // FieldStep must follow.
        controller.saisieUser.AddRange(
        [
            AccountForm.Field(screen, "Pseudo", PseudoY, Phrase.Pseudo, InputContent.Standard, AccountRules.PseudoMaxLength),
            AccountForm.Field(screen, "Email", PseudoY - AccountForm.FieldStep, Phrase.Email, InputContent.Email, AccountRules.EmailMaxLength),
            AccountForm.Field(screen, "MotDePasse", PseudoY - 2 * AccountForm.FieldStep, Phrase.Password,
                InputContent.Password, AccountRules.PasswordMaxLength),
            AccountForm.Field(screen, "ConfirmMotDePasse", PseudoY - 3 * AccountForm.FieldStep, Phrase.ConfirmPassword,
                InputContent.Password, AccountRules.PasswordMaxLength),
        ]);
        // The loop runs after the list is filled, so each field gets the submit listener.
        foreach (var field in controller.saisieUser)
            field.AddSubmitListener(controller.Submit);
        controller.erreur = AccountForm.ErrorLine(screen, ErrorY);

        var register = Ui.Button(screen, "BoutonInscrire", at: new(0, RegisterY), AccountForm.MainButtonSize, Phrase.Subscribe,
            ButtonStyle.Gold with { FontSize = 56 });
        register.IsDefault = true;
        register.AddListener(controller.inscription);
        controller.boutonInscription = register;

        var retour = Ui.Button(screen, "Retour", at: new(0, RegisterY - AccountForm.ButtonStep - 20), AccountForm.ButtonSize,
            Phrase.Return, ButtonStyle.Quiet);
        retour.AddListener(retour.Node.AddComponent<ActionBouton>().retourInscription);
        // Must follow the last control, since only children that exist now join the landscape
        // column.
        ScreenFrame.BesideEmblem(screen);
        return screen;
    }
}
