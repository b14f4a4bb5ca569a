using System.Collections;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Net;

/// <summary>
/// The registration screen: checks the pseudo, the e-mail and the password typed twice, marks the first
/// faulty field with a colour and a phrase, and sends the registration when everything passes.
/// </summary>
public sealed class Inscription : Behaviour
{
    public const string LogCreated = "compte créé!";

    public const int EntryPseudo = 0;
    public const int EntryEmail = 1;
    public const int EntryPassword = 2;
    public const int EntryConfirmation = 3;

    /// <summary>The normal tint of a field.</summary>
    public static readonly Color Blanc = new(255, 255, 255);

    /// <summary>A faulty field: the game's fixed pure red.</summary>
    public static readonly Color Rouge = new(255, 0, 0);

    /// <summary>A pseudo with a space: 179/255 in green and blue.</summary>
    public static readonly Color RougeClair = new(255, 179, 179);

    /// <summary>Pseudo, e-mail, password, confirmation; further entries only take part in the colour reset.</summary>
    public List<InputField> saisieUser = [];

    public Label erreur = null!;

    /// <summary>The registration button, locked while a registration waits for its answer.</summary>
    public Button boutonInscription = null!;

    private bool enAttente;

    /// <summary>True from the sending of a registration to its answer.</summary>
    public bool EnAttente => enAttente;

    /// <summary>The registration button, and Enter in any of the form's fields.</summary>
    public void inscription()
    {
        // A press or an Enter while one registration waits would send a second one.
        if (enAttente)
            return;
        GameManager.Instance!.lancerBruitage(Sound.Confirm);
        StartTask(verificationInscription());
    }

    /// <summary>Enter in any of the form's fields.</summary>
    public void Submit(string text) => inscription();

    /// <summary>Checks the form in order; the first failing step ends the check.</summary>
    public IEnumerator verificationInscription()
    {
        foreach (var entry in saisieUser)
            Teinter(entry, Blanc);
        erreur.Text = "";
        if (Verifier())
            StartTask(creationDeCompte());
        else if (saisieUser.Find(e => e.Node.GetComponent<Image>()?.Color != Blanc) is { } faulty)
            // The keyboard goes to the first field to mend, its text selected.
            Scene.FocusToMend(faulty);
        yield return Wait.NextFrame;
    }

    /// <summary>True when the form passes every rule; otherwise the first fault is shown.</summary>
    private bool Verifier()
    {
        for (var i = EntryPseudo; i <= EntryConfirmation; i++)
        {
            if (saisieUser[i].Text.Length == 0)
                return !Faute(Phrase.MissingData, i);
        }
        var texte = saisieUser[EntryPseudo].Text;
        if (texte.Length < AccountRules.PseudoMinLength)
            return !Faute(Phrase.PseudoTooShort, EntryPseudo);
        if (testerPseudo(texte))
            return false;
        if (testerEmail(saisieUser[EntryEmail].Text))
            return !Faute(Phrase.InvalidEmail, EntryEmail);
        return !testerMotdePasse(saisieUser[EntryPassword].Text, saisieUser[EntryConfirmation].Text);
    }

    /// <summary>True when the pseudo has a space or a forbidden character; the first one decides the message.</summary>
    public bool testerPseudo(string pseudo)
    {
        ArgumentNullException.ThrowIfNull(pseudo);
        foreach (var c in pseudo)
        {
            if (c == ' ')
            {
                Afficher(Phrase.PseudoSpaces);
                Teinter(saisieUser[EntryPseudo], RougeClair);
                return true;
            }
            if (AccountRules.PseudoForbidden.Contains(c, StringComparison.Ordinal))
            {
                Afficher(Phrase.PseudoSpecialCharacters);
                Teinter(saisieUser[EntryPseudo], Rouge);
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the text is not an address of the game's pattern.</summary>
    public static bool testerEmail(string mail) => !AccountRules.IsEmail(mail);

    /// <summary>
    /// True when the password breaks a rule (message and colours set); false when it passes, after both
    /// password fields turned white.
    /// </summary>
    public bool testerMotdePasse(string mdp1, string mdp2)
    {
        ArgumentNullException.ThrowIfNull(mdp1);
        foreach (var c in mdp1)
        {
            if (c == ' ')
            {
                Afficher(Phrase.PasswordSpaces);
                return true;
            }
            if (AccountRules.PasswordForbidden.Contains(c, StringComparison.Ordinal))
                return Faute(Phrase.PasswordSpecialCharacters, EntryPassword);
        }
        if (mdp1.Length <= AccountRules.PasswordMaxRefusedLength)
            return Faute(Phrase.PasswordTooShort, EntryPassword);
        if (!string.Equals(mdp1, mdp2, StringComparison.Ordinal))
        {
            Teinter(saisieUser[EntryConfirmation], Rouge);
            return Faute(Phrase.PasswordMismatch, EntryPassword);
        }
        Teinter(saisieUser[EntryPassword], Blanc);
        Teinter(saisieUser[EntryConfirmation], Blanc);
        return false;
    }

    /// <summary>Sends the registration and reads its answer; only the created code counts as created.</summary>
    public IEnumerator creationDeCompte()
    {
        var manager = GameManager.Instance!;
        Verrouiller(true);
        var request = manager.service.Send(Requests.Register(
            saisieUser[EntryPseudo].Text, saisieUser[EntryEmail].Text, saisieUser[EntryPassword].Text))!;
        yield return request;
        switch (request.Text)
        {
            case Codes.ANSWER_REGISTER_CREATED:
                Platform.Log.Info(LogCreated);
                erreur.Text = "";
                foreach (var entry in saisieUser)
                    entry.Text = "";
                // The button stays locked: the scene reloads after the message.
                manager.StartTask(manager.gestionAffichageMessage(Message.AccountCreated, Menu.Login, false));
                yield break;
            case Codes.ANSWER_PSEUDO_TAKEN:
                Faute(Phrase.PseudoTaken, EntryPseudo);
                break;
            case Codes.ANSWER_EMAIL_TAKEN:
                Faute(Phrase.EmailTaken, EntryEmail);
                break;
            case Codes.ANSWER_PSEUDO_REFUSED:
                Faute(AccountLine.PseudoRefused.In(Platform), EntryPseudo);
                break;
            case Codes.ANSWER_TOO_MANY_ATTEMPTS:
                erreur.Text = AccountLine.TooManyAttempts.In(Platform);
                break;
            default:
                // The empty answer of a failed exchange, or one we do not know: nothing was created.
                erreur.Text = AccountLine.ServiceUnreachable.In(Platform);
                break;
        }
        Verrouiller(false);
    }

    private void Verrouiller(bool verrou)
    {
        enAttente = verrou;
        boutonInscription.Interactable = !verrou;
    }

    /// <summary>Shows the phrase and turns the entry red; true, for the tests that report a fault.</summary>
    private bool Faute(int phrase, int entry)
    {
        Afficher(phrase);
        Teinter(saisieUser[entry], Rouge);
        return true;
    }

    /// <summary>As <see cref="Faute(int, int)"/>, with a line of our own.</summary>
    private void Faute(string line, int entry)
    {
        erreur.Text = line;
        Teinter(saisieUser[entry], Rouge);
    }

    private void Afficher(int phrase) => erreur.Text = GameManager.Instance!.getPhrase(phrase);

    private static void Teinter(InputField entry, Color color)
    {
        if (entry.Node.GetComponent<Image>() is { } fond)
            fond.Color = color;
    }
}
