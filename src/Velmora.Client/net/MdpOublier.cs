using System.Collections;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Net;

/// <summary>
/// The forgotten-password screen, in three steps on one input: the e-mail, the code it received, the new
/// password. The confirm button and the input are locked while a step waits for its answer, so a second
/// press cannot mail a second code.
/// </summary>
public sealed class MdpOublier : Behaviour
{
    public const int StepEmail = 1;
    public const int StepCode = 2;
    public const int StepPassword = 3;

    public InputField saisieUser = null!;
    public Label erreur = null!;

    /// <summary>The input's placeholder: what to type in the current step.</summary>
    public Label placefolder = null!;

    public int numeroEtape = StepEmail;
    public string email_utilisateur = "";

    /// <summary>The confirm button.</summary>
    public Button boutonValider = null!;

    private bool enAttente;

    /// <summary>True from the sending of a step to its answer.</summary>
    public bool EnAttente => enAttente;

    protected override void Start() => MontrerEtape();

    /// <summary>The confirm button.</summary>
    public void modificationMdp()
    {
        if (enAttente)
            return;
        StartTask(recupererMdp());
    }

    /// <summary>Enter in the input.</summary>
    public void Submit(string text) => modificationMdp();

    /// <summary>The step task.</summary>
    public IEnumerator recupererMdp()
    {
        var manager = GameManager.Instance!;
        var texte = saisieUser.Text;
        switch (numeroEtape)
        {
            case StepEmail:
                {
                    var request = Envoyer(Requests.RecoverySendMail(texte));
                    yield return request;
                    Verrouiller(false);
                    var answer = request.Text;
                    if (answer == Codes.ANSWER_RECOVERY_MAIL_SENT)
                    {
                        erreur.Text = "";
                        email_utilisateur = texte;
                        Etape(StepCode);
                    }
                    else
                    {
                        Platform.Log.Info(answer);
                        Refuser(answer, Phrase.EmailNotFound);
                    }
                    yield break;
                }
            case StepCode:
                {
                    var request = Envoyer(Requests.RecoveryConfirmCode(texte, email_utilisateur));
                    yield return request;
                    Verrouiller(false);
                    var answer = request.Text;
                    if (answer == Codes.ANSWER_RECOVERY_CODE_OK)
                    {
                        erreur.Text = "";
                        Etape(StepPassword);
                    }
                    else
                    {
                        Platform.Log.Info(answer);
                        Refuser(answer, Phrase.IncorrectCode);
                    }
                    yield break;
                }
            case StepPassword:
                {
                    if (testerMotdePasse(texte))
                        yield break;
                    var request = Envoyer(Requests.RecoverySetPassword(texte, email_utilisateur));
                    yield return request;
                    Verrouiller(false);
                    switch (request.Text)
                    {
                        case Codes.ANSWER_RECOVERY_PASSWORD_SET:
                            erreur.Text = "";
                            Etape(StepEmail);
                            manager.afficherMessage(Message.PasswordChanged, Menu.Login, false);
                            break;
                        case Codes.ANSWER_TOO_MANY_ATTEMPTS:
                            erreur.Text = AccountLine.TooManyAttempts.In(Platform);
                            break;
                        default:
                            // The confirmation ran out or was used, or the exchange failed: the service tells these
                            // apart to no one, and a new code settles both.
                            email_utilisateur = "";
                            Etape(StepEmail);
                            erreur.Text = AccountLine.PasswordNotChanged.In(Platform);
                            break;
                    }
                    yield break;
                }
        }
    }

    /// <summary>True when the new password has a space or a forbidden character, or is too short.</summary>
    public bool testerMotdePasse(string mdp1)
    {
        ArgumentNullException.ThrowIfNull(mdp1);
        foreach (var c in mdp1)
        {
            if (c == ' ')
                return Afficher(Phrase.PasswordSpaces);
            if (AccountRules.PasswordForbidden.Contains(c, StringComparison.Ordinal))
                return Afficher(Phrase.PasswordSpecialCharacters);
        }
        return mdp1.Length <= AccountRules.PasswordMaxRefusedLength && Afficher(Phrase.PasswordTooShort);
    }

    /// <summary>
    /// The back button: from step 2 or 3 back to step 1, from step 1 out to the login screen. A step still
    /// waiting is dropped: its answer would move a screen the player has left.
    /// </summary>
    public void Retour()
    {
        StopAllTasks();
        Verrouiller(false);
        if (numeroEtape == StepEmail)
            GameManager.Instance!.afficherMenu(Menu.Login, false);
        erreur.Text = "";
        email_utilisateur = "";
        Etape(StepEmail);
    }

    /// <summary>A step refused: the rate limit's own line, or the step's phrase for any other answer.</summary>
    private void Refuser(string answer, int phrase)
    {
        if (answer == Codes.ANSWER_TOO_MANY_ATTEMPTS)
            erreur.Text = AccountLine.TooManyAttempts.In(Platform);
        else
            Afficher(phrase);
    }

    private WebRequest Envoyer(ServiceRequest request)
    {
        Verrouiller(true);
        return GameManager.Instance!.service.Send(request)!;
    }

    /// <summary>Moves to <paramref name="etape"/> with an empty input and its placeholder.</summary>
    private void Etape(int etape)
    {
        numeroEtape = etape;
        saisieUser.Text = "";
        MontrerEtape();
    }

    private void MontrerEtape()
    {
        var (phrase, contenu, limite) = numeroEtape switch
        {
            StepCode => (Phrase.ValidateCode, InputContent.Standard, AccountRules.EmailMaxLength),
            StepPassword => (Phrase.NewPassword, InputContent.Password, AccountRules.PasswordMaxLength),
            _ => (Phrase.YourEmail, InputContent.Email, AccountRules.EmailMaxLength),
        };
        placefolder.Text = GameManager.Instance!.getPhrase(phrase);
        // A placeholder bound to a phrase would put the step-1 text back on the next frame.
        if (placefolder.Node.GetComponent<GetTextUtile>() is { } binding)
            binding.numeroText = phrase;
        saisieUser.ContentType = contenu;
        saisieUser.CharacterLimit = limite;
    }

    private void Verrouiller(bool verrou)
    {
        enAttente = verrou;
        boutonValider.Interactable = !verrou;
        saisieUser.Interactable = !verrou;
    }

    /// <summary>Shows the phrase in the error line; true, for the tests that report a fault.</summary>
    private bool Afficher(int phrase)
    {
        erreur.Text = GameManager.Instance!.getPhrase(phrase);
        return true;
    }
}
