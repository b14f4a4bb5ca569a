/*
 * Drives password recovery through the service's HTTP endpoint in three steps: ask for a code,
 * confirm it, set a new password. CodeFor performs the first step and reads the code from the .eml
 * file that the request leaves in the data directory; Confirm and SetPassword perform the other
 * two. The order matters, since a password is set only after a confirmation made from the same
 * client address. Tests that need a service start their own, so clock, limits and outbox are not
 * shared between them. Strangers are played by posting from other loopback addresses, and the last
 * tests send mail by SMTP instead of the outbox.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.RegularExpressions;
using MimeKit;
using Velmora.Server.Recovery;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public partial class RecoveryTests
{
    private static Task<Answer> SendCode(TestService service, string email) =>
        service.PostAsync(Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_SEND_MAIL), (Fields.RecoveryEmail, email));

    /// <summary>
    /// The request names no e-mail, so the code alone has to lead to the account, and a wrong one
    /// counts towards the overall limit instead of an account's.
    /// </summary>
    private static Task<Answer> Confirm(TestService service, string code) =>
        service.PostAsync(Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, code));

    /// <summary>
    /// No code is sent here. The service has to tie the request to an earlier Confirm through the
    /// e-mail and the client's address.
    /// </summary>
    private static Task<Answer> SetPassword(TestService service, string email, string password) =>
        service.PostAsync(Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_SET_PASSWORD), (Fields.NouveauMdp, password), (Fields.RecoveryEmail, email));

    /// <summary>
    /// Captures the run of capitals and digits after the label: "de passe : K7M2" gives "K7M2".
    /// Without a match the group is an empty string, not an exception, so a changed mail text shows
    /// up later as a code of the wrong length or a refused confirmation.
    /// </summary>
    [GeneratedRegex("de passe : ([A-Z0-9]+)")]
    private static partial Regex CodeInMail();

    /// <summary>
    /// The folder does not exist until a mail has been written, so its absence counts as an empty
    /// outbox and callers can compare before and after.
    /// </summary>
    private static string[] Outbox(TestService service)
    {
        var folder = Path.Combine(service.DataDirectory, "outbox");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.eml") : [];
    }

    /// <summary>Asks for a code and reads it from the one mail the request wrote.</summary>
    private static async Task<string> CodeFor(TestService service, Player player)
    {
        // Listed before the request so that Except leaves just the new file, even when the same
        // test has already asked for a code.
        var before = Outbox(service);
        // The address goes out in capitals while the mail must carry player.Email as it stands, so
        // the lookup has to ignore case and the recipient must not be copied from the request.
        Assert.Equal(Codes.ANSWER_RECOVERY_MAIL_SENT, (await SendCode(service, player.Email.ToUpperInvariant())).Body);
        using var message = MimeMessage.Load(Assert.Single(Outbox(service).Except(before)));
        Assert.Equal(player.Email, message.To.Mailboxes.Single().Address);
        return CodeInMail().Match(message.TextBody ?? "").Groups[1].Value;
    }

    /// <summary>
    /// The three names each strain the header in a different way: an accent needs encoding, a quote
    /// and a backslash need escaping, and a line break written raw would begin a Bcc header.
    /// </summary>
    [Theory]
    [InlineData("Zoé", "zoe@example.com")]
    [InlineData("a\"b\\c", "quote@example.com")]
    [InlineData("evil\r\nBcc: all@example.com", "evil@example.com")]
    public void An_outbox_mail_reads_back_as_written_and_no_name_adds_a_header(string name, string address)
    {
        var mail = new OutgoingMail(name, address, "Velmora : code de réinitialisation / reset code", "Bonjour,\nVotre code : ABC\n");

        using var message = MimeMessage.Load(new MemoryStream(Mailer.Eml("Velmora <no-reply@velmora.invalid>", mail, DateTimeOffset.UnixEpoch)));

        var to = Assert.Single(message.To.Mailboxes);
        Assert.Equal(address, to.Address);
        Assert.Equal(name.Replace("\r\n", "  ", StringComparison.Ordinal), to.Name);
        Assert.Empty(message.Bcc);
        Assert.Equal("no-reply@velmora.invalid", message.From.Mailboxes.Single().Address);
        Assert.Equal(mail.Subject, message.Subject);
        // Mail lines end in CRLF, so the endings are brought back to \n before the comparison.
        Assert.Equal("Bonjour,\nVotre code : ABC\n", (message.TextBody ?? "").ReplaceLineEndings("\n"));
    }

    [Fact]
    public async Task A_mailed_code_once_confirmed_sets_the_password_and_ends_every_session()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        var code = await CodeFor(service, player);
        Assert.Equal(10, code.Length);
        Assert.DoesNotMatch("[01OIL]", code);

        // The wrong code goes first to show that a failed try does not use up the pending one. The
        // right code then goes in lower case, so the comparison has to ignore case.
        Assert.Equal("", (await Confirm(service, "WRONGCODE2")).Body);
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await Confirm(service, code.ToLowerInvariant())).Body);
        Assert.Equal("", (await Confirm(service, code)).Body); // single use
        Assert.Equal(Codes.ANSWER_RECOVERY_PASSWORD_SET, (await SetPassword(service, player.Email, "nouveau$9")).Body);

        Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await service.LoginAsync(player.Pseudo, player.Password)).Body);
        Assert.NotNull(LoginAnswer.Read((await service.LoginAsync(player.Pseudo, "nouveau$9")).Body));
        // player.Marker dates from before the reset. An empty body means that the session ended
        // along with the old password.
        var stale = await service.PostAsync(Endpoints.GestionUserOnline, player.Marker,
            (Fields.Demander, Codes.CODE_CONNECTION_CHECK), (Fields.User, player.IdText));
        Assert.Equal("", stale.Body);

        // The confirmation is used up.
        Assert.Equal("", (await SetPassword(service, player.Email, "troisieme$3")).Body);
        // The refused "troisieme$3" must have left the stored password alone, so "nouveau$9" still
        // logs in.
        Assert.NotNull(LoginAnswer.Read((await service.LoginAsync(player.Pseudo, "nouveau$9")).Body));

        // The code is searched for without regard to case because it was sent both as mailed and
        // in lower case.
        Assert.DoesNotContain(service.Logs.Lines, l => l.Contains(code, StringComparison.OrdinalIgnoreCase)
                                                    || l.Contains("nouveau$9", StringComparison.Ordinal));
        // Shows that log lines were being captured, without which the absence checked above would
        // prove nothing.
        Assert.Contains(service.Logs.Lines, l => l.Contains("outbox", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_the_client_that_confirmed_the_code_sets_the_password()
    {
        await using var service = await TestService.StartAsync();
        var victim = await service.NewPlayerAsync();
        var code = await CodeFor(service, victim);
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await Confirm(service, code)).Body);
        // Taken after the confirmation, so the comparison below covers the takeover request alone.
        var before = service.Snapshot();

        // Someone elsewhere who knows only the e-mail: refused, and the victim's confirmation stays usable.
        var takeover = await service.PostFromAsync("127.0.0.9", Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_SET_PASSWORD), (Fields.NouveauMdp, "hacked$99"), (Fields.RecoveryEmail, victim.Email));
        // The refusal is an ordinary 200 with an empty body; the status does not tell it from a
        // success.
        Assert.Equal((200, ""), (takeover.Status, takeover.Body));
        Assert.Equal(before, service.Snapshot());

        Assert.Equal(Codes.ANSWER_RECOVERY_PASSWORD_SET, (await SetPassword(service, victim.Email, "nouveau$9")).Body);
        Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await service.LoginAsync(victim.Pseudo, "hacked$99")).Body);
        Assert.NotNull(LoginAnswer.Read((await service.LoginAsync(victim.Pseudo, "nouveau$9")).Body));
    }

    [Fact]
    public async Task Setting_a_password_hashes_it_whether_or_not_a_reset_is_under_way()
    {
        await using var service = await TestService.StartAsync();
        // Comes from the running service's own container, so that Computed counts the hashes made
        // while it answers requests.
        var passwords = service.Running.Services.GetRequiredService<Accounts.Passwords>();
        var player = await service.NewPlayerAsync();
        var other = await service.NewPlayerAsync();
        // Leaves player with a confirmed reset and other with none, which the cases below depend
        // on.
        await Confirm(service, await CodeFor(service, player));

        // What the answer's time shows is the hash: one for the pending reset, one for each refusal.
        async Task<long> Hashes(Func<Task<Answer>> request)
        {
            // Only the difference counts, since creating players may have hashed too. Requests
            // must therefore run one at a time.
            var before = passwords.Computed;
            await request();
            return passwords.Computed - before;
        }
        var stored = service.Snapshot();
        // The three refusals differ in cause: an account without a reset, an address without an
        // account, and a pending reset asked for from another client address.
        Assert.Equal(1, await Hashes(() => SetPassword(service, other.Email, "nouveau$9")));
        Assert.Equal(1, await Hashes(() => SetPassword(service, "nobody@example.com", "nouveau$9")));
        Assert.Equal(1, await Hashes(() => service.PostFromAsync("127.0.0.9", Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_SET_PASSWORD), (Fields.NouveauMdp, "nouveau$9"), (Fields.RecoveryEmail, player.Email))));
        // Compared before the last request, because that one succeeds and does change the stored
        // password.
        Assert.Equal(stored, service.Snapshot());
        Assert.Equal(1, await Hashes(() => SetPassword(service, player.Email, "nouveau$9")));
    }

    [Fact]
    public async Task Unknown_addresses_get_no_code()
    {
        await using var service = await TestService.StartAsync();
        Assert.Equal("", (await SendCode(service, "nobody@example.com")).Body);
        Assert.Equal("", (await SendCode(service, "not an e-mail")).Body);
        // Checks the folder itself, since Outbox gives the same empty array for a missing folder
        // and for an empty one.
        Assert.False(Directory.Exists(Path.Combine(service.DataDirectory, "outbox")));
    }

    // Minutes after the mail to confirm, minutes after the confirmation to set the password.
    [Theory]
    [InlineData(9.9, 2.9, true)]
    [InlineData(10.1, 0, false)]
    [InlineData(1, 3.1, false)]
    public async Task Codes_live_ten_minutes_and_confirmations_three(double toConfirm, double toSet, bool changed)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        var code = await CodeFor(service, player);
        // The test moves the clock by hand. With 9.9 and 2.9 the password is set 12.8 minutes
        // after the mail and still counts, because the three minutes start at the confirmation.
        // With 1 and 3.1 only 4.1 minutes have passed in all, yet the confirmation is too old.
        service.Clock.Advance(TimeSpan.FromMinutes(toConfirm));
        await Confirm(service, code);
        service.Clock.Advance(TimeSpan.FromMinutes(toSet));
        await SetPassword(service, player.Email, "nouveau$9");
        // The answers to Confirm and SetPassword are not looked at; whether the new password logs
        // in decides the case.
        Assert.Equal(changed, LoginAnswer.Read((await service.LoginAsync(player.Pseudo, "nouveau$9")).Body) is not null);
    }

    [Fact]
    public async Task A_new_code_replaces_the_old_and_no_reset_happens_without_a_confirmation()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        var first = await CodeFor(service, player);
        var second = await CodeFor(service, player);
        // Two codes have been mailed but neither confirmed, and a pending code alone must not open
        // the way to a new password.
        Assert.Equal("", (await SetPassword(service, player.Email, "nouveau$9")).Body);
        Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await service.LoginAsync(player.Pseudo, "nouveau$9")).Body);
        // The replaced code is tried first, so the next line also shows that trying it does not
        // harm the current one.
        Assert.Equal("", (await Confirm(service, first)).Body);
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await Confirm(service, second)).Body);

        // A confirmation for one address does not open another.
        var other = await service.NewPlayerAsync();
        await SetPassword(service, other.Email, "nouveau$9");
        Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await service.LoginAsync(other.Pseudo, "nouveau$9")).Body);
    }

    /// <summary>
    /// Sends a confirmation from the given loopback address. With an e-mail, wrong codes count for
    /// that account; without one the field is left out altogether and they count towards the
    /// overall limit.
    /// </summary>
    private static Task<Answer> ConfirmFrom(TestService service, string address, string code, string? email = null) =>
        email is null
            ? service.PostFromAsync(address, Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, code))
            : service.PostFromAsync(address, Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_CONFIRM), (Fields.CodeObtenu, code),
                (Fields.RecoveryEmail, email));

    [Fact]
    public async Task Too_many_wrong_codes_from_anywhere_stop_strangers_not_the_client_that_asked_for_a_code()
    {
        await using var service = await TestService.StartAsync(o => o.Limits.RecoveryWrongCodesOverall = 3);
        var player = await service.NewPlayerAsync();
        var code = await CodeFor(service, player);
        for (var i = 0; i < 3; i++)
            Assert.Equal("", (await ConfirmFrom(service, $"127.0.6.{i + 1}", "ABCDEFGH2" + i)).Body);
        // Even the right code gets 429 from a stranger once the limit is reached, and this refused
        // try must not use it up, as the owner needs it next.
        var limited = await ConfirmFrom(service, "127.0.6.9", code);
        Assert.Equal((429, Codes.ANSWER_TOO_MANY_ATTEMPTS), (limited.Status, limited.Body));
        // The address that asked for the code types it.
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await Confirm(service, code)).Body);
    }

    [Fact]
    public async Task Wrong_codes_naming_an_account_count_for_that_account_and_the_owner_is_not_held_back()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.Limits.RecoveryWrongCodesPerAccount = 3;
            // Set below the three guesses that follow: if codes naming an account also counted
            // here, the second guess would already get 429.
            o.Limits.RecoveryWrongCodesOverall = 1;
        });
        var player = await service.NewPlayerAsync();
        var other = await service.NewPlayerAsync();
        var code = await CodeFor(service, player);
        for (var i = 0; i < 3; i++)
            Assert.Equal("", (await ConfirmFrom(service, $"127.0.6.{i + 1}", "ABCDEFGH2" + i, player.Email)).Body);
        Assert.Equal(429, (await ConfirmFrom(service, "127.0.6.9", "ABCDEFGH29", player.Email)).Status);
        // Another account's guessers have their own count; the overall one is for codes that name no account.
        Assert.Equal("", (await ConfirmFrom(service, "127.0.6.9", "ABCDEFGH29", other.Email)).Body);
        // The right code named with another account's e-mail is no right code.
        Assert.Equal("", (await ConfirmFrom(service, "127.0.0.1", code, other.Email)).Body);
        // The account's count is full by now, but this request comes from the address that asked
        // for the code, so it is still let through. The try just before, under the wrong e-mail,
        // has not used up the code.
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await ConfirmFrom(service, "127.0.0.1", code, player.Email)).Body);
    }

    [Fact]
    public async Task Strangers_asking_codes_for_an_account_neither_flood_it_nor_replace_its_owners_code()
    {
        await using var service = await TestService.StartAsync(o => o.Limits.RecoveryCodesPerAccount = 3);
        var player = await service.NewPlayerAsync(); // logged in from 127.0.0.1: a client the account knows
        // The owner's own request takes one of the three codes allowed, which leaves two for
        // strangers: hence 200 twice, then 429 for the other 28.
        var code = await CodeFor(service, player);
        var before = Outbox(service).Length;
        var answers = new List<int>();
        for (var i = 0; i < 30; i++)
            answers.Add((await service.PostFromAsync($"127.0.7.{i + 1}", Endpoints.MdpOublier, null,
                (Fields.Demander, Codes.CODE_RECOVERY_SEND_MAIL), (Fields.RecoveryEmail, player.Email))).Status);
        // Counts mails as well as statuses, so a request answered with 429 must not have sent one.
        Assert.Equal(2, Outbox(service).Length - before);
        Assert.Equal([200, 200, .. Enumerable.Repeat(429, 28)], answers);

        // The owner's code was not replaced; and a client the account knows still gets codes of its own.
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await Confirm(service, code)).Body);
        Assert.Equal(Codes.ANSWER_RECOVERY_CODE_OK, (await Confirm(service, await CodeFor(service, player))).Body);
        // An hour later strangers may ask again.
        service.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(200, (await service.PostFromAsync("127.0.7.99", Endpoints.MdpOublier, null,
            (Fields.Demander, Codes.CODE_RECOVERY_SEND_MAIL), (Fields.RecoveryEmail, player.Email))).Status);
    }

    [Fact]
    public async Task Wrong_codes_sent_all_at_once_do_not_slip_past_the_overall_limit()
    {
        await using var service = await TestService.StartAsync(o => o.Limits.RecoveryWrongCodesOverall = 3);
        // All forty requests are started together. A limit that read the count first and raised it
        // only after checking the code would let more than three through. The numbers are padded
        // to two digits, so the codes run from "ABCDEFGH00" to "ABCDEFGH39".
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Confirm(service, $"ABCDEFGH{i:D2}")));
        // Which three get in depends on timing, so only their number is checked.
        Assert.Equal(3, answers.Count(a => a.Status != 429));
    }

    [Fact]
    public async Task With_an_smtp_host_the_code_goes_by_smtp_and_nothing_is_written_to_the_outbox()
    {
        // Created before the service because its port goes into the options, and so disposed after
        // it.
        await using var smtp = new SmtpSink();
        await using var service = await TestService.StartAsync(o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = smtp.Port;
        });
        var player = await service.NewPlayerAsync();
        Assert.Equal(Codes.ANSWER_RECOVERY_MAIL_SENT, (await SendCode(service, player.Email)).Body);
        var mail = Assert.Single(smtp.Messages);
        Assert.Contains(player.Email, mail, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(service.DataDirectory, "outbox")));
    }

    [Fact]
    public async Task Smtp_credentials_never_cross_a_connection_without_tls()
    {
        await using var smtp = new SmtpSink(offerAuth: true);
        await using var service = await TestService.StartAsync(o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = smtp.Port;
            o.Smtp.User = "velmora";
            o.Smtp.Password = "relay-secret";
        });
        var player = await service.NewPlayerAsync();
        var answer = await SendCode(service, player.Email);
        // The mail could not be sent, so the answer must be empty and not claim success.
        Assert.Equal((200, ""), (answer.Status, answer.Body));
        Assert.DoesNotContain(smtp.Commands, c => c.StartsWith("AUTH", StringComparison.OrdinalIgnoreCase));
        // Besides keeping the credentials back, the service must not fall back to sending the mail
        // without logging in.
        Assert.Empty(smtp.Messages);
    }

    [Fact]
    public async Task An_unreachable_smtp_host_is_no_false_success()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = 1; // nothing listens there
        });
        var player = await service.NewPlayerAsync();
        // The failed connection has to reach the client as an empty body, the same answer an
        // unknown address gets.
        Assert.Equal("", (await SendCode(service, player.Email)).Body);
    }
}
