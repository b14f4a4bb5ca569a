/*
 * Sends awkward text to the support and registration endpoints and checks both the answer and what
 * the database holds afterwards. Support messages are refused for terminal controls but keep their
 * line breaks and tabs. Pseudos are refused outright when they hide characters or mix scripts, and
 * reported as taken when they read like an existing one. The last two tests run the service twice
 * on one data directory and edit the rows in between, to check that accounts stored in an older
 * form still log in and still block their look-alikes.
 */
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>Text from outside that would mislead a reader: the operator's terminal, or players reading pseudos.</summary>
public class InputTests
{
    /// <summary>
    /// Sent with the player's own marker and id, so that the message text is what decides the
    /// answer.
    /// </summary>
    private static Task<Answer> Support(TestService service, Player player, string message) =>
        service.PostAsync(Endpoints.Support, player.Marker,
            (Fields.Demande, Codes.CODE_SUPPORT), (Fields.User, player.IdText), (Fields.Message, message));

    /// <summary>
    /// No marker is sent, as there is no account yet. The password is fixed, which leaves the
    /// pseudo and the email as the only things that vary between calls.
    /// </summary>
    private static Task<Answer> Register(TestService service, string pseudo, string email) =>
        service.PostAsync(Endpoints.Inscription, null, (Fields.Demander, Codes.CODE_REGISTER),
            (Fields.Pseudo, pseudo), (Fields.Email, email), (Fields.MotDePasse, "secret$1"));

    /// <summary>
    /// Each row hides a control character in otherwise plain text. U+009B is the one-character form
    /// of ESC [, so looking for ESC alone would let that row through.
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
        // Taken once the player exists, so that the account's own rows do not count as a
        // difference.
        var before = service.Snapshot();
        var answer = await Support(service, player, message);
        // The message is refused whole; it is not stored with the controls taken out.
        Assert.Equal(400, answer.Status);
        Assert.Equal(before, service.Snapshot());
    }

    [Fact]
    public async Task Support_messages_keep_their_line_breaks_and_tabs()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // Mixes both kinds of line break with a tab: these are control characters too, so a rule
        // against all of them would refuse an ordinary message.
        const string text = "Bonjour,\r\n\tmes cartes ont disparu.\nMerci";
        Assert.Equal(200, (await Support(service, player, text)).Status);
        // The query needs no WHERE because the fresh database holds just this message. The text
        // must come back exactly, with \r\n and \n each kept as sent.
        Assert.Equal(text, service.Sql(db => db.ExecuteScalar<string>("SELECT message FROM support_messages")));
    }

    /// <summary>
    /// The flag tells the two answers apart. Fullwidth letters fold to "paul", so the pseudo is
    /// taken; "Pa", a zero-width space and "ul" break the rules whoever else is registered, so that
    /// pseudo is refused.
    /// </summary>
    [Theory]
    [InlineData("Pa\u200Bul", false)]       // zero-width space
    [InlineData("Pa\u200Dul", false)]       // zero-width joiner
    [InlineData("\u202Eluap", false)]       // right-to-left override
    [InlineData("Pa\u2066ul", false)]       // left-to-right isolate
    [InlineData("Pa\u2028ul", false)]       // line separator
    [InlineData("Pa\u2029ul", false)]       // paragraph separator
    [InlineData("Pa\u00A0ul", false)]       // no-break space
    [InlineData("Pa\u3000ul", false)]       // ideographic space
    [InlineData("P\u0430ul", false)]        // Cyrillic а among Latin letters
    [InlineData("\u03A1aul", false)]        // Greek Ρ among Latin letters
    [InlineData("\uFF30\uFF41\uFF55\uFF4C", true)] // fullwidth Ｐａｕｌ
    [InlineData("PAUL", true)]
    [InlineData("\u0420\u0430\u0443l", false)] // Cyrillic Рау and a Latin l: a mix the rules refuse
    public async Task Pseudos_that_hide_characters_or_pass_for_another_are_refused(string pseudo, bool taken)
    {
        await using var service = await TestService.StartAsync();
        await service.NewPlayerAsync("Paul");
        var before = service.Snapshot();
        // The email is a new one, so that the pseudo alone can cause the refusal.
        var answer = await Register(service, pseudo, "other@example.com");
        // A pseudo the rules refuse has its own answer: no variant of it would pass.
        Assert.Equal(taken ? Codes.ANSWER_PSEUDO_TAKEN : Codes.ANSWER_PSEUDO_REFUSED, answer.Body);
        Assert.Equal(before, service.Snapshot());
    }

    /// <summary>
    /// Here each pseudo stays within the rules by itself and only its likeness to the first one
    /// blocks it. For example, "rnark" collides with "Mark" because r and n together look like m.
    /// The last row registers the Cyrillic form first, so the comparison has to work in both
    /// directions.
    /// </summary>
    [Theory]
    [InlineData("coop", "\u0441\u043E\u043E\u0440")] // Cyrillic соор
    [InlineData("ABE", "\u0391\u0392\u0395")]         // Greek ΑΒΕ
    [InlineData("anna", "\u0251nna")]                   // Latin alpha ɑ
    [InlineData("anna", "\u13AAnna")]                   // Cherokee Ꭺ
    [InlineData("bill", "b\u0131ll")]                   // dotless ı
    [InlineData("Mark", "rnark")]
    [InlineData("Paul", "PauI")]                         // a capital I for the l
    [InlineData("\u0441\u043E\u043E\u0440", "COOP")] // the look-alike first, the Latin pseudo then
    public async Task A_whole_script_look_alike_of_a_taken_pseudo_is_taken(string first, string second)
    {
        // These pairs differ even after folding, so without ICU the second registration would not
        // be recognised as a look-alike.
        Assert.SkipUnless(Accounts.Confusables.Available, "No ICU on this machine: pseudos are compared by their folds alone.");
        await using var service = await TestService.StartAsync();
        Assert.Equal(Codes.ANSWER_REGISTER_CREATED, (await Register(service, first, "a@example.com")).Body);
        var before = service.Snapshot();
        // Each registration has its own email, which leaves the pseudo as the only possible clash.
        Assert.Equal(Codes.ANSWER_PSEUDO_TAKEN, (await Register(service, second, "b@example.com")).Body);
        Assert.Equal(before, service.Snapshot());
        // What merely shares letters is another pseudo.
        Assert.Equal(Codes.ANSWER_REGISTER_CREATED, (await Register(service, first + "2", "c@example.com")).Body);
    }

    /// <summary>
    /// There is no ICU condition here, unlike the look-alikes above: folding alone must make these
    /// pairs equal, as when the single character ﬁ becomes the letters f and i.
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
        // Both runs of the service share this directory, so the second one opens the database the
        // first one left.
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        Player paul, fullwidth;
        await using (var service = await TestService.StartAsync(dataDirectory: directory))
        {
            paul = await service.NewPlayerAsync("Paul");
            // As an older service stored them: two pseudos that read alike, neither with a skeleton.
            service.Sql("UPDATE users SET pseudo_skeleton = NULL");
            // Registered under an unrelated pseudo and renamed by SQL, because registering the
            // fullwidth form beside "Paul" would be answered as taken. Its key is set to fullwidth
            // capitals, which differ from the plain PAUL and so let both rows stand.
            fullwidth = await service.NewPlayerAsync("Zoe");
            service.Sql("UPDATE users SET pseudo = '\uFF30\uFF41\uFF55\uFF4C', pseudo_key = '\uFF30\uFF21\uFF35\uFF2C', pseudo_skeleton = NULL WHERE id = @id",
                new { id = fullwidth.Id });
        }
        // The first service has been disposed by now, so this start meets the edited rows as a
        // database from an earlier run.
        await using (var again = await TestService.StartAsync(dataDirectory: directory))
        {
            Assert.NotNull(LoginAnswer.Read((await again.LoginAsync("Paul", paul.Password)).Body));
            Assert.NotNull(LoginAnswer.Read((await again.LoginAsync("\uFF30\uFF41\uFF55\uFF4C", fullwidth.Password)).Body));
            Assert.Equal(Codes.ANSWER_PSEUDO_TAKEN, (await Register(again, "paul", "x@example.com")).Body);
            // Both rows were left with NULL, so a count of 0 shows that the second run has filled
            // in their skeletons.
            Assert.Equal(0, again.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM users WHERE pseudo_skeleton IS NULL")));
        }
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task Look_alikes_registered_before_the_skeleton_comparison_both_keep_working()
    {
        Assert.SkipWhen(TestService.OnPostgres, "The schema version is set by hand on SQLite only.");
        Assert.SkipUnless(Accounts.Confusables.Available, "No ICU on this machine.");
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        Player latin, cyrillic;
        await using (var service = await TestService.StartAsync(dataDirectory: directory))
        {
            latin = await service.NewPlayerAsync("coop");
            // The extra x makes this a different pseudo that registration accepts; the update
            // below then turns it into the Cyrillic look-alike.
            cyrillic = await service.NewPlayerAsync("coopx");
            // As the service before the skeleton comparison stored them: the Cyrillic pseudo had a key of its own.
            service.Sql("UPDATE users SET pseudo = '\u0441\u043E\u043E\u0440', pseudo_key = '\u0421\u041E\u041E\u0420', "
                + "pseudo_skeleton = '\u0441\u043E\u043E\u0440' WHERE id = @id", new { id = cyrillic.Id });
            // SQLite keeps this number in the database file. Lowering it makes the next start
            // treat the database as an older one and upgrade the rows just edited.
            service.Sql("PRAGMA user_version = 6");
        }
        await using (var again = await TestService.StartAsync(dataDirectory: directory))
        {
            Assert.NotNull(LoginAnswer.Read((await again.LoginAsync("coop", latin.Password)).Body));
            // The Cyrillic account must still be found by its own pseudo, though its skeleton now
            // clashes with that of "coop".
            Assert.NotNull(LoginAnswer.Read((await again.LoginAsync("\u0441\u043E\u043E\u0440", cyrillic.Password)).Body));
            Assert.Equal(Codes.ANSWER_PSEUDO_TAKEN, (await Register(again, "COOP", "x@example.com")).Body);
            // The older account keeps the skeleton; the later look-alike a placeholder.
            Assert.Equal(AccountKeysOf("coop"), again.Sql(db => db.ExecuteScalar<string>("SELECT pseudo_skeleton FROM users WHERE id = @id", new { id = latin.Id })));
        }
        // Comes after the block that disposes the second service, which has the database in this
        // directory open until then.
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// Asks the server's own function for the expected skeleton, so the test does not depend on the
    /// exact form a skeleton takes.
    /// </summary>
    private static string AccountKeysOf(string pseudo) => Accounts.AccountKeys.Skeleton(pseudo);
}
