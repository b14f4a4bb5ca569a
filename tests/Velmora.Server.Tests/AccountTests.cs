/*
 * Exercises registration, login and sessions against a running test service, through the same form
 * posts a client sends. Each test starts its own service, creates the players it needs and
 * compares raw answer bodies, while direct SQL and snapshots show what was really stored. A login
 * answers with a marker, which later requests carry as their bearer next to the player id; many
 * tests pair an id with a missing, old or foreign marker and expect a refusal.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class AccountTests
{
    /// <summary>
    /// Posts without a bearer, since no account exists yet, and returns the raw answer so that
    /// tests can compare codes. The default password is one the rules accept, which leaves the name
    /// or email as the only possible cause of a refusal.
    /// </summary>
    private static Task<Answer> Register(TestService service, string pseudo, string email, string password = "secret$1") =>
        service.PostAsync(Endpoints.Inscription, null,
            (Fields.Demander, Codes.CODE_REGISTER), (Fields.Pseudo, pseudo), (Fields.Email, email), (Fields.MotDePasse, password));

    /// <summary>
    /// Takes the bearer apart from the player so that the two can be mismatched. A live session
    /// answers with its own marker, a refused one with an empty body.
    /// </summary>
    private static Task<Answer> Check(TestService service, Player player, string? bearer) =>
        service.PostAsync(Endpoints.GestionUserOnline, bearer,
            (Fields.Demander, Codes.CODE_CONNECTION_CHECK), (Fields.User, player.IdText));

    [Fact]
    public async Task Login_by_pseudo_or_email_in_any_case_answers_the_fourteen_fields()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync("Ondine");
        foreach (var account in new[] { "ondine", "ONDINE", "Ondine@Example.COM" })
        {
            var answer = LoginAnswer.Read((await service.LoginAsync(account, player.Password)).Body)!;
            // The marker cannot be known beforehand, so it is copied from the answer into the
            // expected record and its shape is checked separately: 32 lowercase hex digits.
            Assert.Equal(
                new LoginAnswer("Ondine", "0", player.IdText, "", "0", "0", "-1", "", "0", "0", "0", "0", "60", answer.Marker),
                answer);
            Assert.Matches("^[0-9a-f]{32}$", answer.Marker);
        }
    }

    /// <summary>
    /// A wrong password and an unknown account get the same answer, so a caller cannot tell which
    /// was wrong. The last case ends in a space: the account text is not trimmed before the lookup.
    /// </summary>
    [Theory]
    [InlineData("Ondine", "secret$2")]
    [InlineData("nobody", "secret$1")]
    [InlineData("ondine@example.com ", "secret$1")]
    public async Task Wrong_account_or_password_is_refused(string account, string password)
    {
        await using var service = await TestService.StartAsync();
        await service.NewPlayerAsync("Ondine");
        Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await service.LoginAsync(account, password)).Body);
    }

    /// <summary>
    /// The codes cover more than their names say: a malformed email answers as taken, and a bad
    /// password answers as if the pseudo were taken. Only the form of the pseudo has its own
    /// refusal, for instance for 2 or 26 letters, spaces or a pipe, which also separates the answer
    /// fields.
    /// </summary>
    [Theory]
    [InlineData("ONDINE", "other@example.com", "secret$1", Codes.ANSWER_PSEUDO_TAKEN)]
    [InlineData("Marin", "ONDINE@example.com", "secret$1", Codes.ANSWER_EMAIL_TAKEN)]
    [InlineData("ab", "x1@example.com", "secret$1", Codes.ANSWER_PSEUDO_REFUSED)]
    [InlineData("a b c", "x2@example.com", "secret$1", Codes.ANSWER_PSEUDO_REFUSED)]
    [InlineData("a|b|c", "x3@example.com", "secret$1", Codes.ANSWER_PSEUDO_REFUSED)]
    [InlineData("a²bc", "x4@example.com", "secret$1", Codes.ANSWER_PSEUDO_REFUSED)]
    [InlineData("abc;--", "x5@example.com", "secret$1", Codes.ANSWER_PSEUDO_REFUSED)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "x6@example.com", "secret$1", Codes.ANSWER_PSEUDO_REFUSED)]
    [InlineData("Marin", "not-an-email", "secret$1", Codes.ANSWER_EMAIL_TAKEN)]
    [InlineData("Marin", "x7@example.com\n", "secret$1", Codes.ANSWER_EMAIL_TAKEN)]
    [InlineData("Marin", "x8@example.com", "short", Codes.ANSWER_PSEUDO_TAKEN)]
    [InlineData("Marin", "x9@example.com", "with space", Codes.ANSWER_PSEUDO_TAKEN)]
    public async Task Registration_refuses_taken_or_invalid_names_and_creates_nothing(
        string pseudo, string email, string password, string expected)
    {
        await using var service = await TestService.StartAsync();
        await service.NewPlayerAsync("Ondine");
        Assert.Equal(expected, (await Register(service, pseudo, email, password)).Body);
        // The one row is the player created above, so a refused request left no partial account
        // behind.
        Assert.Equal(1, service.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM users")));
    }

    [Fact]
    public async Task Concurrent_registrations_of_one_pseudo_make_one_account()
    {
        await using var service = await TestService.StartAsync();
        // The emails differ, so the shared pseudo is the only thing that can clash.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Register(service, "Double", $"d{i}@example.com")));
        Assert.Single(answers, a => a.Body == Codes.ANSWER_REGISTER_CREATED);
        // One created and seven taken add up to the eight requests, so none failed in some other
        // way.
        Assert.Equal(7, answers.Count(a => a.Body == Codes.ANSWER_PSEUDO_TAKEN));
    }

    [Fact]
    public async Task A_second_login_logs_the_first_device_out()
    {
        await using var service = await TestService.StartAsync();
        var first = await service.NewPlayerAsync();
        // A query that works before the second login: without it, the empty answer to the same
        // query afterwards would prove nothing.
        var before = await service.PostAsync(Endpoints.GestionGagnant, first.Marker,
            (Fields.Demande, Codes.CODE_RANKING_CURRENT), (Fields.IdUser, first.IdText));
        Assert.NotEqual("", before.Body);
        // This login replaces the session, so from here the first marker is stale.
        var second = LoginAnswer.Read((await service.LoginAsync(first.Pseudo, first.Password)).Body)!;

        Assert.Equal(second.Marker, (await Check(service, first, second.Marker)).Body);
        // Read-only queries that may reuse a recent session check still refuse the old device at once.
        var ranking = await service.PostAsync(Endpoints.GestionGagnant, first.Marker,
            (Fields.Demande, Codes.CODE_RANKING_CURRENT), (Fields.IdUser, first.IdText));
        Assert.Equal("", ranking.Body);
        // A stale marker gets status 403 as well as the empty body; the call without a bearer is
        // checked for its body only.
        var stale = await Check(service, first, first.Marker);
        Assert.Equal(("", 403), (stale.Body, stale.Status));
        Assert.Equal("", (await Check(service, first, null)).Body);
    }

    [Fact]
    public async Task Another_players_id_without_its_marker_changes_nothing()
    {
        await using var service = await TestService.StartAsync();
        var victim = await service.NewPlayerAsync();
        var intruder = await service.NewPlayerAsync();
        // The withdrawal below asks for 3000, so with 5000 cards it cannot be refused for want of
        // cards.
        service.GiveCards(victim, 5000);
        // Taken after the setup and before the first foreign request, so any difference at the end
        // comes from the intruder's calls.
        var before = service.Snapshot();

        // The copy keeps the victim's id but carries the intruder's marker, which is valid for
        // another account.
        var asVictim = victim with { Marker = intruder.Marker };
        Assert.Equal("", (await Check(service, victim, intruder.Marker)).Body);
        await service.GameEventAsync(asVictim, 3);
        await service.GameEventAsync(asVictim, 1);
        await service.PostAsync(Endpoints.Acheter, intruder.Marker, (Fields.User, victim.IdText), (Fields.Demander, Codes.CODE_BUY_LIFE));
        var withdrawal = await service.PostAsync(Endpoints.Virement, intruder.Marker,
            (Fields.User, victim.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, "1"),
            (Fields.Compte, "thief@paypal.example"), (Fields.User, victim.IdText), (Fields.CarteUser, "3000"));
        // The withdrawal refuses with an error code, where the check and the refresh answer with
        // an empty body.
        Assert.Equal(Codes.ANSWER_WITHDRAWAL_ERROR, withdrawal.Body);
        var refresh = await service.PostAsync(Endpoints.ConnexionUser, intruder.Marker,
            (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, victim.IdText));
        Assert.Equal("", refresh.Body);

        Assert.Equal(before, service.Snapshot());
    }

    [Fact]
    public async Task Refresh_answers_thirteen_fields_to_the_bearer_only()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // The id is sent with leading zeros and must still match the session's player.
        var answer = await service.PostAsync(Endpoints.ConnexionUser, player.Marker,
            (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, "00" + player.IdText));
        // Thirteen fields, one fewer than at login; the next check makes sure the marker is not
        // among them.
        Assert.Equal(13, answer.Body.Split('|').Length);
        Assert.DoesNotContain(player.Marker, answer.Body, StringComparison.Ordinal);
        var anonymous = await service.PostAsync(Endpoints.ConnexionUser, null,
            (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, player.IdText));
        Assert.Equal("", anonymous.Body);
    }

    [Fact]
    public async Task A_banned_account_gets_its_flag_and_no_usable_session()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // Needs no WHERE clause, as the player just created is the only account.
        service.Sql("UPDATE users SET banned = 1");
        // The login still gives a full answer, so the client can read the ban flag, but the marker
        // in it opens nothing. The marker from before the ban must stop working too.
        var answer = LoginAnswer.Read((await service.LoginAsync(player.Pseudo, player.Password)).Body)!;
        Assert.Equal("1", answer.Banned);
        Assert.Equal("", (await Check(service, player, answer.Marker)).Body);
        Assert.Equal("", (await Check(service, player, player.Marker)).Body);
        // Reading the column shows that no session is stored, beyond the requests being refused.
        Assert.Null(service.Sql(db => db.ExecuteScalar<byte[]?>("SELECT session_hash FROM users")));
    }

    [Fact]
    public async Task A_login_whose_check_outlasts_a_password_change_gets_no_session()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // The login's check is held once it has read the stored hash and taken a hasher.
        var passwords = service.Running.Services.GetRequiredService<Accounts.Passwords>();
        var hold = new ManualResetEventSlim();
        // While this event is unset the login's password check waits, which leaves time to change
        // the account in the middle of it.
        passwords.HoldForTests = hold;
        try
        {
            // Read before the login starts; read later, it might already include that login's step
            // and the loop would never see a change.
            var computed = passwords.Computed;
            var login = service.LoginAsync(player.Pseudo, player.Password);
            while (passwords.Computed == computed)
            {
                // Stops the test with a clear message if the login ends early, instead of polling
                // for ever.
                Assert.False(login.IsCompleted, "the login was answered before its check began");
                await Task.Delay(5);
            }
            // What a password reset commits meanwhile: the new hash, and no session.
            var changed = new Accounts.Passwords(TestService.TestIterations).Hash("nouveau$9");
            service.Sql("UPDATE users SET password_hash = @changed, session_hash = NULL", new { changed });
            // The check now goes on with the old hash, which the old password does match. The
            // login must still be refused, since the stored hash has changed since it was read.
            hold.Set();

            Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, (await login).Body);
            Assert.Null(service.Sql(db => db.ExecuteScalar<byte[]?>("SELECT session_hash FROM users")));
            // The late login must not have written over the new hash either.
            Assert.Equal(changed, service.Sql(db => db.ExecuteScalar<string>("SELECT password_hash FROM users")));
        }
        finally
        {
            // Never left holding a hasher thread: the service stops after this.
            hold.Set();
        }
    }

    [Fact]
    public async Task Only_hashes_of_passwords_and_markers_are_stored_or_logged()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // Taken after registration and login, when both the password and the marker have passed
        // through the service.
        var stored = service.Snapshot();
        Assert.DoesNotContain(player.Password, stored, StringComparison.Ordinal);
        // Case is ignored because the marker is hex text and would be just as exposed in capitals.
        Assert.DoesNotContain(player.Marker, stored, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(service.Logs.Lines, l => l.Contains(player.Password, StringComparison.Ordinal)
                                                    || l.Contains(player.Marker, StringComparison.OrdinalIgnoreCase));
    }
}
