/*
 * Builds the forgotten-password menu under the given parent and returns its root, which
 * ScreenFrame.Build leaves hidden. A single field serves the whole sequence, so MdpOublier is
 * handed the field, its placeholder label, the error line and the button, and the screen itself
 * holds no state.
 */
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Scenes;

/// <summary>
/// Menu 6, the forgotten password: one field whose placeholder names the step (the e-mail, the code
/// received, the new password, masked), the error line, VALIDER and RETOUR.
/// </summary>
internal static class RecoveryScreen
{
    private const float FieldY = 250;
    private const float ErrorY = 100;
    private const float ValidateY = -60;

    public static Node Build(Node lesMenu)
    {
        var screen = ScreenFrame.Build(lesMenu, "MotDePasseOublie", Phrase.ForgottenPassword);
        var field = AccountForm.Field(screen, "Saisie", FieldY, Phrase.YourEmail, InputContent.Email, AccountRules.EmailMaxLength);
        var controller = screen.AddComponent<MdpOublier>();
        controller.saisieUser = field;
        controller.placefolder = field.Placeholder!;
        controller.erreur = AccountForm.ErrorLine(screen, ErrorY);
        // Submitting from the field goes through Submit, while the button calls modificationMdp
        // directly.
        field.AddSubmitListener(controller.Submit);

        var validate = Ui.Button(screen, "BoutonValider", at: new(0, ValidateY), AccountForm.MainButtonSize, Phrase.Validate,
            ButtonStyle.Gold with { FontSize = 56 });
        validate.IsDefault = true;
        validate.AddListener(controller.modificationMdp);
        controller.boutonValider = validate;

        var retour = Ui.Button(screen, "Retour", at: new(0, ValidateY - AccountForm.ButtonStep - 20), AccountForm.ButtonSize,
            Phrase.Return, ButtonStyle.Quiet);
        var back = retour.Node.AddComponent<RetourMdpOublier>();
        back.avanceeChangementMdp = screen;
        retour.AddListener(back.retour);
        // Keep this last: it gathers the children present now for the landscape column, so a
        // control added later would have no landscape position.
        ScreenFrame.BesideEmblem(screen);
        return screen;
    }
}
