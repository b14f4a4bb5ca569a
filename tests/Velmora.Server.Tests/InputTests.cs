/*
 * Checks how the service treats text that looks different from what it is, in support messages and
 * in pseudos. Support and Register build the two requests, and the tests compare the answer and a
 * database snapshot around them. The last test runs the service twice on one data directory, to
 * show that starting it completes rows that lack the value used for comparing pseudos.
 */
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>Text from outside that would mislead a reader: the operator's terminal, or players reading pseudos.</summary>
public class InputTests
{
    /// <summary>
    /// Sent with the player's own marker and id, so the message text is the only thing left to
    /// refuse.
    /// </summary>
    private static Task<Answer> Support(TestService service, Player player, string message) =>
        service.PostAsync(Endpoints.Support, player.Marker,
            (Fields.Demande, Codes.CODE_SUPPORT), (Fields.User, player.IdText), (Fields.Message, message));

    /// <summary>
    /// Sent without a marker, as somebody registering has none yet. The password is fixed and
    /// accepted elsewhere in these tests, leaving pseudo and e-mail to decide the answer.
    /// </summary>
    private static Task<Answer> Register(TestService service, string pseudo, string email) =>
        service.PostAsync(Endpoints.Inscription, null, (Fields.Demander, Codes.CODE_REGISTER),
            (Fields.Pseudo, pseudo), (Fields.Email, email), (Fields.MotDePasse, "secret$1"));

    /// <summary>
    /// Covers escape sequences, a lone NUL, DEL, and U+009B, a single character that terminals may
    /// read like ESC followed by a bracket.
    /// </summary>
    [Theory]
    [InlineData("titre \u001b]0;pwned\u0007 fin")] // a terminal title change and a bell
    [InlineData("\u001b[2J\u001b[Heffacé")]
    [InlineData("nul\u0000")]
    [InlineData("c1 \u009b31m")]
    [InlineData("del \u007f")]
    public async Task Support_messages_with_terminal_controls_are_refused_and_nothing_is_stored(string message)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        var before = service.Snapshot();
        var answer = await Support(service, player, message);
        Assert.Equal(400, answer.Status);
        Assert.Equal(before, service.Snapshot());
    }

    /// <summary>
    /// The counterpart of the refusals: tab, CR and LF are control characters too, but an ordinary
    /// message needs them.
    /// </summary>
    [Fact]
    public async Task Support_messages_keep_their_line_breaks_and_tabs()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        const string text = "Bonjour,\r\n\tmes cartes ont disparu.\nMerci";
        Assert.Equal(200, (await Support(service, player, text)).Status);
        // The new database holds just this message, so the query needs no filter. The comparison
        // is exact: CRLF and a lone LF both come back as sent.
        Assert.Equal(text, service.Sql(db => db.ExecuteScalar<string>("SELECT message FROM support_messages")));
    }

    /// <summary>
    /// With "Paul" registered, each variant gets the same answer as a plain duplicate. The e-mail
    /// is a new one, so the refusal can only concern the pseudo.
    /// </summary>
    [Theory]
    [InlineData("Pa\u200Bul")]       // zero-width space
    [InlineData("Pa\u200Dul")]       // zero-width joiner
    [InlineData("\u202Eluap")]       // right-to-left override
    [InlineData("Pa\u2066ul")]       // left-to-right isolate
    [InlineData("Pa\u2028ul")]       // line separator
    [InlineData("Pa\u2029ul")]       // paragraph separator
    [InlineData("Pa\u00A0ul")]       // no-break space
    [InlineData("Pa\u3000ul")]       // ideographic space
    [InlineData("P\u0430ul")]        // Cyrillic а among Latin letters
    [InlineData("\u03A1aul")]        // Greek Ρ among Latin letters
    [InlineData("\uFF30\uFF41\uFF55\uFF4C")] // fullwidth Ｐａｕｌ
    [InlineData("PAUL")]
    public async Task Pseudos_that_hide_characters_or_pass_for_another_are_refused(string pseudo)
    {
        await using var service = await TestService.StartAsync();
        await service.NewPlayerAsync("Paul");
        var before = service.Snapshot();
        var answer = await Register(service, pseudo, "other@example.com");
        Assert.Equal(Codes.ANSWER_PSEUDO_TAKEN, answer.Body);
        Assert.Equal(before, service.Snapshot());
    }

    /// <summary>
    /// The first pseudo is accepted as typed, and then blocks a second one that reads the same. The
    /// roman numeral twelve reads as XII, so with case set aside its pseudo equals "xiiMAX".
    /// </summary>
    [Theory]
    [InlineData("ﬁona", "fiona")]     // a ligature
    [InlineData("Ⅻmax", "xiiMAX")]   // a roman numeral
    [InlineData("ｍａｒｉｅ", "Marie")] // fullwidth letters
    public async Task Compatibility_forms_are_compared_as_they_read(string first, string second)
    {
        await using var service = await TestService.StartAsync();
        Assert.Equal(Codes.ANSWER_REGISTER_CREATED, (await Register(service, first, "a@example.com")).Body);
        var before = service.Snapshot();
        Assert.Equal(Codes.ANSWER_PSEUDO_TAKEN, (await Register(service, second, "b@example.com")).Body);
        Assert.Equal(before, service.Snapshot());
    }

    [Fact]
    public async Task Accounts_from_before_the_comparison_keep_working_and_block_their_look_alikes()
    {
        Assert.SkipWhen(TestService.OnPostgres, "PostgreSQL databases start with the comparison: no older rows to mend.");
        // Created here and passed to both services, because the data has to outlive the first one.
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        Player paul, fullwidth;
        await using (var service = await TestService.StartAsync(dataDirectory: directory))
        {
            paul = await service.NewPlayerAsync("Paul");
            // As an older service stored them: two pseudos that read alike, neither with a skeleton.
            service.Sql("UPDATE users SET pseudo_skeleton = NULL");
            // Registered under a harmless name, since the look-alike would be refused while Paul
            // exists; the update then renames the row directly. It comes after Paul's skeleton was
            // cleared, as that update has no filter and covers the whole table.
            fullwidth = await service.NewPlayerAsync("Zoe");
            service.Sql("UPDATE users SET pseudo = '\uFF30\uFF41\uFF55\uFF4C', pseudo_key = '\uFF30\uFF21\uFF35\uFF2C', pseudo_skeleton = NULL WHERE id = @id",
                new { id = fullwidth.Id });
        }
        // Opened only after the first service is disposed. This start has to fill in the missing
        // skeletons.
        await using (var again = await TestService.StartAsync(dataDirectory: directory))
        {
            Assert.NotNull(LoginAnswer.Read((await again.LoginAsync("Paul", paul.Password)).Body));
            // The renamed player logs in with the fullwidth pseudo and the password chosen as Zoe,
            // so two accounts that read alike stay apart.
            Assert.NotNull(LoginAnswer.Read((await again.LoginAsync("\uFF30\uFF41\uFF55\uFF4C", fullwidth.Password)).Body));
            Assert.Equal(Codes.ANSWER_PSEUDO_TAKEN, (await Register(again, "paul", "x@example.com")).Body);
            // Both rows must have received a skeleton, although their pseudos read the same.
            Assert.Equal(0, again.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM users WHERE pseudo_skeleton IS NULL")));
        }
        Directory.Delete(directory, recursive: true);
    }
}
