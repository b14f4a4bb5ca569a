/*
 * Checks the registration form in three stages: the rules applied on the device, the exchange with
 * the service, and moving through the fields by keyboard. Submit fills the four fields and presses
 * the button; a refused form shows a message, tints the fields at fault and sends nothing, so most
 * tests read the message, the tints and the number of requests together. Where a form may pass the
 * rules, the web is often held, so that what is read comes from the check alone and not from an
 * answer. The e-mail pattern is tested directly through testerEmail, without a game.
 */
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Accounts;

public class RegistrationTests
{
    private const string Spaces = "LES ESPACES SONT INTERDITS DANS LE PSEUDO!";
    private const string Special = "LES CARACTÈRES SPECIAUX SONT INTERDITS DANS LE PSEUDO!";

    /// <summary>
    /// Attribute arguments must be compile-time constants, which a Color is not, so the test cases
    /// name a tint and ColorOf turns it into the colour.
    /// </summary>
    public enum Tint { White, Red, LightRed }

    // The tints are the game's own values, pinned here rather than read back from the controller.
    private static Color ColorOf(Tint tint) => tint switch
    {
        Tint.Red => new Color(255, 0, 0),
        Tint.LightRed => new Color(255, 179, 179),
        _ => new Color(255, 255, 255),
    };

    /// <summary>Fills the four fields as typed and presses S'INSCRIRE.</summary>
    private static void Submit(AccountHarness game, string pseudo, string email, string password, string confirmation)
    {
        game.Show(Menu.Registration);
        var fields = game.Registration.saisieUser;
        // The order must match saisieUser: pseudo, e-mail, password, confirmation. The texts are
        // assigned as they are, so leading spaces and empty strings reach the rules untouched.
        string[] texts = [pseudo, email, password, confirmation];
        for (var i = 0; i < texts.Length; i++)
            fields[i].Text = texts[i];
        game.Press(game.Registration.boutonInscription);
    }

    /// <summary>
    /// Turns the four field colours back into tints in form order, so one comparison shows both
    /// which field is marked and that the others are not. A colour that is neither of the two reds
    /// reads as White.
    /// </summary>
    private static Tint[] Tints(AccountHarness game) => game.Registration.saisieUser.Select(f =>
        AccountHarness.Tint(f) == ColorOf(Tint.Red) ? Tint.Red : AccountHarness.Tint(f) == ColorOf(Tint.LightRed) ? Tint.LightRed : Tint.White).ToArray();

    [Theory]
    [InlineData("ab", "LE PSEUDO DOIT CONTENIR AU MOINS 3 CARACTERES!", Tint.Red)]
    [InlineData("abc", null, Tint.White)]
    [InlineData("a b", Spaces, Tint.LightRed)]
    [InlineData(" ab", Spaces, Tint.LightRed)]
    [InlineData("a.b", Special, Tint.Red)]
    [InlineData("a$bc", Special, Tint.Red)] // the dollar sign is refused in a pseudo only
    [InlineData("a;b c", Special, Tint.Red)] // the first offending character decides
    [InlineData("a b;c", Spaces, Tint.LightRed)]
    [InlineData("a_b", null, Tint.White)]
    [InlineData("éôà", null, Tint.White)]
    [InlineData("l'as:=", null, Tint.White)]
    public void Pseudo_rules(string pseudo, string? message, Tint tint)
    {
        // Accepted pseudos do send a request; holding it keeps an answer from changing the message
        // or the tints before they are read.
        using var game = new AccountHarness(t => t.Web.Hold = true);
        Submit(game, pseudo, "bob@example.fr", "secret$1", "secret$1");

        // A null message means the pseudo is accepted: no text, no tint and exactly one request.
        // Offending characters are judged from the left: in "a;b c" the semicolon comes first and
        // gives the red special-character message, in "a b;c" the space comes first and gives the
        // light red one.
        Assert.Equal(message ?? "", game.Registration.erreur.Text);
        Assert.Equal([tint, Tint.White, Tint.White, Tint.White], Tints(game));
        Assert.Equal(message is null ? 1 : 0, game.Web.To(Endpoints.Inscription).Count);
    }

    [Fact]
    public void A_refused_form_gives_the_keyboard_to_the_field_to_mend_its_text_selected_and_marks_it()
    {
        using var game = new AccountHarness(t => t.Web.Hold = true);
        // Only the e-mail is wrong, so focus, selection and mark can point to no other field.
        Submit(game, "bob", "not-a-mail", "secret$1", "secret$1");
        game.Host.RunFrame();

        var email = game.Registration.saisieUser[Inscription.EntryEmail];
        Assert.Same(email, game.Host.Scene.Focused);
        Assert.True(email.IsAllSelected);
        // Not by its red alone: the field shows its mark, the others none.
        Assert.True(email.Node.Children.Single(c => c.Name == "Erreur").Active);
        Assert.False(game.Registration.saisieUser[Inscription.EntryPseudo].Node.Children.Single(c => c.Name == "Erreur").Active);
        // Typing over the selected text must leave the new address alone in the field, not joined
        // to "not-a-mail".
        game.Host.Host.Input.Type("bob@example.fr");
        game.Host.RunFrame();
        Assert.Equal("bob@example.fr", email.Text);
    }

    [Theory]
    [InlineData("abc$def", "abc$def", null, Tint.White, Tint.White)]
    [InlineData("abcdef", "abcdef", null, Tint.White, Tint.White)]
    [InlineData("abc%def", "abc%def", "LES CARACTERES SPECIAUX SONT INTERDITS DANS LE MOT DE PASSE!", Tint.Red, Tint.White)]
    [InlineData("abc def", "abc def", "LES ESPACES SONT INTERDITS DANS LE MOT DE PASSE!", Tint.White, Tint.White)]
    [InlineData("abcde", "abcde", "LE MDP DOIT CONTENIR AU MOINS 6 CARACTERES!", Tint.Red, Tint.White)]
    [InlineData("abcdef", "abcdeg", "LA CONFIRMATION DU MOT DE PASSE NE CORRESPOND PAS A VOTRE MOT DE PASSE", Tint.Red, Tint.Red)]
    [InlineData("abcde", "", "DONNEE MANQUANTE!", Tint.White, Tint.Red)] // missing data comes before any password rule
    public void Password_rules(string password, string confirmation, string? message, Tint first, Tint second)
    {
        using var game = new AccountHarness(t => t.Web.Hold = true);
        Submit(game, "bob", "bob@example.fr", password, confirmation);

        Assert.Equal(message ?? "", game.Registration.erreur.Text);
        // The tints differ by rule: a forbidden character or a short password reddens the password
        // alone, a mismatch reddens both fields, and a space gives a message but no tint. Six
        // characters is the least accepted: "abcdef" passes, "abcde" does not.
        Assert.Equal([Tint.White, Tint.White, first, second], Tints(game));
        Assert.Equal(message is null ? 1 : 0, game.Web.To(Endpoints.Inscription).Count);
    }

    // True: the text is refused. \w is Unicode, the ASCII classes are case-sensitive, and $ lets one final
    // line break through.
    [Theory]
    [InlineData("a@bc.de", false)] // one letter, a two-letter label, a two-letter final label
    [InlineData("ab@my-host.fr", false)]
    [InlineData("first.last@mail.example.com", false)]
    [InlineData("ab@192.168.0.255", false)]
    [InlineData("ab@010.0.0.1", false)] // leading zeros
    [InlineData("a-b_c@cd.fr", false)]
    [InlineData("éé@cé.fr", false)] // letters of any script are word characters
    [InlineData("ab@c\u0663.fr", false)] // so are the decimal digits of any script
    [InlineData("a@bc.de\n", false)]
    [InlineData("a@bc.de\n\n", true)]
    [InlineData("a@bc.de ", true)]
    [InlineData("ab@c.de", true)] // a one-character domain label
    [InlineData("ab@cd.e", true)]
    [InlineData("ab@cd.abcde", true)]
    [InlineData("ab@1cd.fr", true)]
    [InlineData("ab.@cd.fr", true)]
    [InlineData("é@cd.fr", true)] // one character must be an ASCII letter
    [InlineData("ab@cd.\u212Ak", true)] // the Kelvin sign is no K: case-sensitive
    [InlineData("ab@256.1.1.1", true)]
    [InlineData("ab@cd.fr@ef.fr", true)]
    [InlineData("", true)]
    public void Email_pattern(string email, bool refused) => Assert.Equal(refused, Inscription.testerEmail(email));

    [Fact]
    public void An_invalid_email_turns_its_field_red_and_sends_nothing()
    {
        using var game = new AccountHarness();
        // The address lacks a final label after a dot; the other three entries are valid, so the
        // e-mail rule alone stops the form.
        Submit(game, "bob", "bob@example", "secret$1", "secret$1");

        Assert.Equal("E-MAIL NON VALIDE!", game.Registration.erreur.Text);
        Assert.Equal([Tint.White, Tint.Red, Tint.White, Tint.White], Tints(game));
        // Looks at all requests and not just those to the registration endpoint, so no other call
        // may slip out either.
        Assert.Empty(game.Web.Requests);
    }

    [Fact]
    public void An_empty_form_reports_only_the_pseudo()
    {
        using var game = new AccountHarness();
        Submit(game, "", "", "", "");

        Assert.Equal("DONNEE MANQUANTE!", game.Registration.erreur.Text);
        // Four fields are empty but one is marked: the check for missing data stops at the first
        // gap. With only the confirmation empty, as in the last password case, the mark falls on
        // that field instead.
        Assert.Equal([Tint.Red, Tint.White, Tint.White, Tint.White], Tints(game));
    }

    [Fact]
    public void A_new_check_clears_the_last_one()
    {
        using var game = new AccountHarness(t => t.Web.Hold = true);
        Submit(game, "a b", "bob@example.fr", "secret$1", "secret$1");
        // Only the pseudo is mended; the other fields keep their text from the first press. The
        // light red and the message of the first check must both be gone after the second, and as
        // the web is held, no answer can have cleared them.
        game.Registration.saisieUser[0].Text = "bob";
        game.Press(game.Registration.boutonInscription);

        Assert.Equal("", game.Registration.erreur.Text);
        Assert.Equal([Tint.White, Tint.White, Tint.White, Tint.White], Tints(game));
    }

    [Fact]
    public void The_form_is_sent_as_typed_and_a_created_account_shows_message_0_then_reloads()
    {
        using var game = new AccountHarness(t => t.Web.Answer(Endpoints.Inscription, Codes.ANSWER_REGISTER_CREATED), frameTime: 0.1f);
        Submit(game, "bob", "bob@example.fr", "secret$1", "secret$1");

        var sent = Assert.Single(game.Web.To(Endpoints.Inscription));
        Assert.Equal(("bob", "bob@example.fr", "secret$1"), (sent.Form.Get(Fields.Pseudo), sent.Form.Get(Fields.Email), sent.Form.Get(Fields.MotDePasse)));
        Assert.Contains(Inscription.LogCreated, game.Test.Log.Infos);
        // The fields are emptied as soon as the account is created, while the message is still up.
        Assert.All(game.Registration.saisieUser, f => Assert.Equal("", f.Text));
        Assert.True(game.Manager.message[Message.AccountCreated].ActiveInHierarchy);
        // The button stays locked after success until the reload, unlike after a refusal, which
        // frees it.
        Assert.False(game.Registration.boutonInscription.Interactable);
        Assert.DoesNotContain(game.Test.Log.All, l => l.Contains("secret$1", StringComparison.Ordinal));

        game.Host.RunFor(3.1);
        // Exactly one reload, reached within 3.1 s of the answer.
        Assert.Equal(1, game.Test.Application.Reloads);
    }

    /// <summary>
    /// Each row holds the service's answer, the message expected and the index of the field to
    /// redden. The index is null where no field is to blame, as with too many attempts or a service
    /// that gave no usable answer.
    /// </summary>
    public static TheoryData<string, string, int?> Refusals => new()
    {
        { Codes.ANSWER_PSEUDO_TAKEN, "PSEUDO DEJA EXISTANT!", Inscription.EntryPseudo },
        { Codes.ANSWER_EMAIL_TAKEN, "E-MAIL DEJA EXISTANT!", Inscription.EntryEmail },
        { Codes.ANSWER_PSEUDO_REFUSED, AccountLine.PseudoRefused.French, Inscription.EntryPseudo },
        { Codes.ANSWER_TOO_MANY_ATTEMPTS, AccountLine.TooManyAttempts.French, null },
        { "", AccountLine.ServiceUnreachable.French, null }, // a failed exchange
        { "OK", AccountLine.ServiceUnreachable.French, null }, // an answer we do not know creates nothing either
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Any_answer_but_the_created_code_keeps_the_form_and_says_why(string answer, string message, int? red)
    {
        using var game = new AccountHarness(t => t.Web.Answer(Endpoints.Inscription, answer), frameTime: 0.1f);
        Submit(game, "bob", "bob@example.fr", "secret$1", "secret$1");
        // Lasts longer than the 3.1 s a created account needs to reload, so zero reloads below
        // shows that none was on its way.
        game.Host.RunFor(3.5);

        Assert.Equal(message, game.Registration.erreur.Text);
        // Starts from four white fields and reddens the one named by the row: for a taken e-mail
        // that gives white, red, white, white.
        var tints = Enumerable.Repeat(Tint.White, 4).ToArray();
        if (red is { } entry)
            tints[entry] = Tint.Red;
        Assert.Equal(tints, Tints(game));
        Assert.Equal("bob", game.Registration.saisieUser[0].Text);
        Assert.True(game.Registration.boutonInscription.Interactable);
        Assert.False(game.Manager.message[Message.AccountCreated].Active);
        Assert.Equal(0, game.Test.Application.Reloads);
    }

    [Fact]
    public void While_a_registration_waits_neither_the_button_nor_enter_sends_another()
    {
        using var game = new AccountHarness(t =>
        {
            // The held answer is a refusal on purpose: it frees the form again, so the second half
            // of the test can send once more. A created account would keep the button locked.
            t.Web.Hold = true;
            t.Web.Answer(Endpoints.Inscription, Codes.ANSWER_PSEUDO_TAKEN);
        });
        Submit(game, "bob", "bob@example.fr", "secret$1", "secret$1");
        Assert.False(game.Registration.boutonInscription.Interactable);

        game.Press(game.Registration.boutonInscription);
        // Enter is a second way to send, so it has to respect the wait just as the button does.
        game.Enter(game.Registration.saisieUser[Inscription.EntryConfirmation]);
        Assert.Single(game.Web.To(Endpoints.Inscription));

        game.Web.ReleaseAll();
        game.Host.RunFrames(2);
        Assert.True(game.Registration.boutonInscription.Interactable);
        // Once the answer is in, the lock must be gone for Enter too, which brings the total to
        // two requests.
        game.Enter(game.Registration.saisieUser[Inscription.EntryConfirmation]);
        Assert.Equal(2, game.Web.To(Endpoints.Inscription).Count);
    }

    [Fact]
    public void The_keyboard_fills_the_form_in_screen_order_and_enter_sends_it()
    {
        using var game = new AccountHarness(t => t.Web.Answer(Endpoints.Inscription, Codes.ANSWER_REGISTER_CREATED));
        game.Show(Menu.Registration);
        var input = game.Host.Host.Input;
        // The click only gives the pseudo the focus; from there on Tab alone moves between the
        // fields.
        game.Host.Click(game.Registration.saisieUser[Inscription.EntryPseudo].Node);
        foreach (var text in new[] { "bob", "bob@example.fr", "secret$1", "secret$1" })
        {
            input.Type(text);
            input.Tab();
        }
        // A single frame takes in all four texts and Tabs, so they must be handled in the order
        // given, each text going to the field the previous Tab reached.
        game.Host.RunFrame();
        Assert.Equal(["bob", "bob@example.fr", "secret$1", "secret$1"], game.Registration.saisieUser.Select(f => f.Text));

        // Shift+Tab from the pseudo (Tab wrapped round to it) goes back to the confirmation.
        input.Key(Key.Tab, KeyModifiers.Shift);
        game.Host.RunFrame();
        Assert.Same(game.Registration.saisieUser[Inscription.EntryConfirmation], game.Host.Host.FocusedField);
        // Tab moves round the form without sending it, even when all four fields are valid.
        Assert.Empty(game.Web.Requests);

        // The focus is on the confirmation at this point, so this is Enter in the last field of a
        // complete form.
        input.Enter();
        game.Host.RunFrame();
        Assert.Single(game.Web.To(Endpoints.Inscription));
    }
}
