/*
 * Drives the password recovery screen through its three steps, an address, the mailed code and a
 * new password, against a scripted web service. Service builds a harness whose answer depends on
 * the operation named in the form, Through shows the screen and submits one text per step, and
 * Sent lists the operations that reached the endpoint. One text field and one button serve all the
 * steps, so texts must be submitted in step order and numeroEtape tells which step the screen is
 * in. Tests about waiting hold the answers back and release them later.
 */
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Accounts;

public class RecoveryTests
{
    private const string Email = "bob@example.fr";
    /// <summary>
    /// Ten characters, like the WRONGCODE9 submitted below, so the two differ in content and not in
    /// length.
    /// </summary>
    private const string Code = "ABCDEFGH23";

    /// <summary>A service that knows one address and one code, and sets the password with <paramref name="setAnswer"/>.</summary>
    private static AccountHarness Service(string setAnswer = Codes.ANSWER_RECOVERY_PASSWORD_SET, bool hold = false) => new(t =>
    {
        // While held, a request stays unanswered until ReleaseAll, which lets a test inspect or
        // leave the screen in between.
        t.Web.Hold = hold;
        // The answer is worked out from each form as it arrives. An empty answer is the refusal
        // for the first two operations; any other operation gets setAnswer, without a look at the
        // address or the password.
        t.Web.Answer(Endpoints.MdpOublier, form => form.Get(Fields.Demander) switch
        {
            Codes.CODE_RECOVERY_SEND_MAIL => form.Get(Fields.RecoveryEmail) == Email ? Codes.ANSWER_RECOVERY_MAIL_SENT : "",
            Codes.CODE_RECOVERY_CONFIRM => form.Get(Fields.CodeObtenu) == Code ? Codes.ANSWER_RECOVERY_CODE_OK : "",
            _ => setAnswer,
        });
    }, frameTime: 0.1f);

    /// <summary>
    /// Makes no check of its own: a refused text leaves the screen in the same step, so the next
    /// call submits to that step again.
    /// </summary>
    private static void Step(AccountHarness game, string text)
    {
        game.Type(game.Recovery.saisieUser, text);
        game.Press(game.Recovery.boutonValider);
    }

    /// <summary>Shows the screen and goes through the steps with these texts.</summary>
    private static MdpOublier Through(AccountHarness game, params string[] texts)
    {
        game.Show(Menu.Recovery);
        foreach (var text in texts)
            Step(game, text);
        return game.Recovery;
    }

    /// <summary>
    /// The count shows how far a run got on the wire: two entries mean the address and the code
    /// were sent and the password was stopped on the device.
    /// </summary>
    private static List<string> Sent(AccountHarness game) =>
        game.Web.To(Endpoints.MdpOublier).Select(r => r.Form.Get(Fields.Demander)!).ToList();

    [Fact]
    public void Three_steps_set_the_password_and_message_2_leads_back_to_the_login()
    {
        using var game = Service();
        var recovery = Through(game);
        Assert.Equal((MdpOublier.StepEmail, "VOTRE E-MAIL"), (recovery.numeroEtape, recovery.placefolder.Text));

        Step(game, Email);
        game.Host.RunFrame();
        Assert.Equal((MdpOublier.StepCode, "VALIDER LE CODE", ""), (recovery.numeroEtape, recovery.placefolder.Text, recovery.saisieUser.Text));
        Assert.Equal(Email, recovery.email_utilisateur);

        // A wrong code keeps the step, so the right one can follow without a new mail.
        Step(game, "WRONGCODE9");
        Assert.Equal((MdpOublier.StepCode, "CODE INCORRECT!"), (recovery.numeroEtape, recovery.erreur.Text));
        Step(game, Code);
        game.Host.RunFrame();
        Assert.Equal((MdpOublier.StepPassword, "NOUVEAU MOT DE PASSE", ""), (recovery.numeroEtape, recovery.placefolder.Text, recovery.erreur.Text));
        Assert.Equal(InputContent.Password, recovery.saisieUser.ContentType);

        Step(game, "n0uveau$");
        // The password request is the last one sent. Its address comes from what step 1 kept,
        // because the shared field has held the code and the password since.
        var set = game.Web.To(Endpoints.MdpOublier)[^1];
        Assert.Equal(("n0uveau$", Email), (set.Form.Get(Fields.NouveauMdp), set.Form.Get(Fields.RecoveryEmail)));
        Assert.True(game.Manager.message[Message.PasswordChanged].ActiveInHierarchy);
        Assert.Equal((MdpOublier.StepEmail, "VOTRE E-MAIL", ""), (recovery.numeroEtape, recovery.placefolder.Text, recovery.saisieUser.Text));
        // The recovery screen is already back in step 1 under the message; the login menu must be
        // up after 3.1 simulated seconds.
        game.Host.RunFor(3.1);
        Assert.True(game.Manager.menu[Menu.Login].ActiveInHierarchy);
        Assert.False(game.Manager.UI_user.Active);
        // Neither the password nor the code may appear in any log line, whatever its level.
        Assert.DoesNotContain(game.Test.Log.All, l => l.Contains("n0uveau$", StringComparison.Ordinal) || l.Contains(Code, StringComparison.Ordinal));
    }

    /// <summary>
    /// A null message marks a password that passes. Five characters are refused and six are enough,
    /// and the dollar sign is allowed where the percent sign is not.
    /// </summary>
    [Theory]
    [InlineData("abc de", "LES ESPACES SONT INTERDITS DANS LE MOT DE PASSE!")]
    [InlineData("abc%de", "LES CARACTERES SPECIAUX SONT INTERDITS DANS LE MOT DE PASSE!")]
    [InlineData("abcde", "LE MDP DOIT CONTENIR AU MOINS 6 CARACTERES!")]
    [InlineData("abcdef", null)]
    [InlineData("abc$de", null)]
    public void A_new_password_that_breaks_a_rule_is_not_sent(string password, string? message)
    {
        using var game = Service();
        var recovery = Through(game, Email, Code, password);

        Assert.Equal(message ?? "", recovery.erreur.Text);
        // The address and the code make two requests, and an accepted password makes the third.
        Assert.Equal(message is null ? 3 : 2, Sent(game).Count);
        if (message is not null)
            Assert.Equal((MdpOublier.StepPassword, password), (recovery.numeroEtape, recovery.saisieUser.Text));
    }

    [Fact]
    public void An_unknown_or_limited_address_stays_in_step_1_with_its_text()
    {
        using var game = Service();
        var recovery = Through(game, "nobody@example.fr");
        Assert.Equal((MdpOublier.StepEmail, "CET E-MAIL EST INTROUVABLE!", "nobody@example.fr"),
            (recovery.numeroEtape, recovery.erreur.Text, recovery.saisieUser.Text));

        // Replaces the scripted function for this endpoint, so even the known address now meets
        // the limit.
        game.Web.Answer(Endpoints.MdpOublier, Codes.ANSWER_TOO_MANY_ATTEMPTS);
        Step(game, Email);
        Assert.Equal((MdpOublier.StepEmail, AccountLine.TooManyAttempts.French), (recovery.numeroEtape, recovery.erreur.Text));
        // The address is kept once the mail is confirmed as sent, so two refusals leave it empty.
        Assert.Equal("", recovery.email_utilisateur);
    }

    // Only the success code counts as a password set; a limited try may be repeated, and any other answer
    // (a used or expired confirmation, a failed exchange) needs a new code.
    [Theory]
    [InlineData(Codes.ANSWER_TOO_MANY_ATTEMPTS, MdpOublier.StepPassword, false)]
    [InlineData("", MdpOublier.StepEmail, false)]
    [InlineData(Codes.ANSWER_RECOVERY_CODE_OK, MdpOublier.StepEmail, false)]
    [InlineData(Codes.ANSWER_RECOVERY_PASSWORD_SET, MdpOublier.StepEmail, true)]
    public void Step_3_reports_success_only_for_the_success_code(string answer, int step, bool changed)
    {
        using var game = Service(setAnswer: answer);
        // The password meets the local rules, so the outcome depends on the scripted answer alone.
        var recovery = Through(game, Email, Code, "n0uveau$");

        Assert.Equal(step, recovery.numeroEtape);
        Assert.Equal(changed, game.Manager.message[Message.PasswordChanged].ActiveInHierarchy);
        // Three outcomes: no text on success, the limit's own line, and one shared line for the
        // rest. Both the empty answer and the code-accepted answer of step 2 end in
        // PasswordNotChanged.
        var expected = changed ? "" : answer == Codes.ANSWER_TOO_MANY_ATTEMPTS ? AccountLine.TooManyAttempts.French : AccountLine.PasswordNotChanged.French;
        Assert.Equal(expected, recovery.erreur.Text);
        game.Host.RunFor(3.1);
        Assert.Equal(changed, game.Manager.menu[Menu.Login].Active);
    }

    [Fact]
    public void A_second_press_while_step_1_waits_mails_no_second_code()
    {
        using var game = Service(hold: true);
        var recovery = Through(game, Email);
        Assert.False(recovery.boutonValider.Interactable);
        Assert.False(recovery.saisieUser.Interactable);

        // Both ways to submit are tried, the button and Enter in the field, and the one request
        // from the first press must stay the only one.
        game.Press(recovery.boutonValider);
        game.Enter(recovery.saisieUser);
        Assert.Single(Sent(game));

        game.Web.ReleaseAll();
        game.Host.RunFrames(2);
        Assert.Equal(MdpOublier.StepCode, recovery.numeroEtape);
        Assert.True(recovery.boutonValider.Interactable && recovery.saisieUser.Interactable);
    }

    [Fact]
    public void Back_returns_to_step_1_and_from_step_1_to_the_login_screen()
    {
        using var game = Service();
        var recovery = Through(game, Email, Code);
        var back = game.Manager.menu[Menu.Recovery].GetComponentInChildren<RetourMdpOublier>()!;
        recovery.saisieUser.Text = "half typed";

        // Back from step 3 goes straight to step 1, not to step 2, and drops the typed text, the
        // kept address and any error.
        game.Press(back.Node.GetComponent<Button>()!);
        Assert.Equal((MdpOublier.StepEmail, "", "", ""), (recovery.numeroEtape, recovery.saisieUser.Text, recovery.email_utilisateur, recovery.erreur.Text));
        game.Host.RunFrame();
        Assert.Equal("VOTRE E-MAIL", recovery.placefolder.Text);
        Assert.Equal(InputContent.Email, recovery.saisieUser.ContentType);
        Assert.True(game.Manager.menu[Menu.Recovery].Active);

        // The same button now leaves the screen, because its effect depends on the step it is
        // pressed in.
        game.Press(back.Node.GetComponent<Button>()!);
        Assert.True(game.Manager.menu[Menu.Login].Active);
        Assert.False(game.Manager.menu[Menu.Recovery].Active);
    }

    [Fact]
    public void An_answer_that_comes_after_back_moves_nothing()
    {
        using var game = Service(hold: true);
        var recovery = Through(game, Email);
        game.Press(game.Manager.menu[Menu.Recovery].GetComponentInChildren<RetourMdpOublier>()!.Node.GetComponent<Button>()!);

        // The released answer says the mail was sent. Arriving after Back, it must neither open
        // step 2 nor store the address, and the button must work again.
        game.Web.ReleaseAll();
        game.Host.RunFrames(2);
        Assert.Equal((MdpOublier.StepEmail, ""), (recovery.numeroEtape, recovery.email_utilisateur));
        Assert.True(recovery.boutonValider.Interactable);
    }
}
