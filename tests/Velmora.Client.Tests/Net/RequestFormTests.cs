/*
 * Pins down the form that Requests builds for the service: path, field names, values and order.
 * The tests share one player record whose slot 0 is "0042", so a field sent as a number shows 42
 * and a field sent as text shows 0042. That split also decides what a bad slot does: a numeric
 * field that does not parse yields no request, while a text field goes out unchanged. Nothing is
 * sent here; the tests read the built ServiceRequest directly.
 */
using Velmora.Client.Net;
using Velmora.Engine;
using static Velmora.Protocol.Codes;

namespace Velmora.Client.Tests.Net;

public class RequestFormTests
{
    // Slot 0 with leading zeros: integer fields must carry 42, text fields the slot as it stands.
    private static readonly string[] Record =
        ["0042", "bob", "f2", "120", "3.5", "-1", "f6", "0", "5", "4", "1", "0", "60", "m4rker"];

    /// <summary>
    /// Joins the fields as they stand, without URL encoding, so the expected strings can hold
    /// spaces and @ signs. A repeated key appears as often as it was added.
    /// </summary>
    private static string Wire(WebForm form) => string.Join("&", form.Fields.Select(f => $"{f.Key}={f.Value}"));

    /// <summary>
    /// Each row is a case name, the built request, its path and its fields. In "check game", slot 8
    /// gives vie_user=5, slot 9 gives nbr_point=4, and the argument 7 becomes lastCarte. A key may
    /// come twice: the withdrawal carries user as 42 and later as 0042, and event 1 carries
    /// nbr_point two times. The key for the code also differs between endpoints, demander for some
    /// and demande for others.
    /// </summary>
    public static TheoryData<string, ServiceRequest?, string, string> Forms => new()
    {
        { "login", Requests.Login("bob@x.fr", "s3cret"), "ConnexionUser.php", $"demander={CODE_LOGIN}&nomDeCompte=bob@x.fr&motDePasse=s3cret" },
        { "login from a device", Requests.Login("bob", "s3cret", "0123456789abcdef0123456789abcdef"), "ConnexionUser.php",
            $"demander={CODE_LOGIN}&nomDeCompte=bob&motDePasse=s3cret&appareil=0123456789abcdef0123456789abcdef" },
        { "refresh", Requests.UserRefresh(Record), "ConnexionUser.php", $"demander={CODE_USER_REFRESH}&user_id=0042" },
        { "check short", Requests.ConnectionCheckShort(Record), "GestionUserOnline.php", $"demander={CODE_CONNECTION_CHECK}&user=42" },
        { "check game", Requests.ConnectionCheckGame(Record, 7), "GestionUserOnline.php", $"vie_user=5&lastCarte=7&nbr_point=4&demander={CODE_CONNECTION_CHECK}&user=42" },
        { "message ack", Requests.OnlineMessageAck(Record), "GestionUserOnline.php", $"demander={CODE_ONLINE_MESSAGE_ACK}&user=42" },
        { "last winner", Requests.LastWinner(), "GestionUserOnline.php", $"demander={CODE_LAST_WINNER}" },
        { "event 0", Requests.GameEvent(0, Record, 7), "GestionUserOnline.php", $"demander={CODE_GAME_LIFE_LOST}&user=42&lastCarte=7&nbr_point=4&pseudoJoueur=bob" },
        { "event 1", Requests.GameEvent(1, Record, 7), "GestionUserOnline.php", $"demander={CODE_GAME_POINT}&nbr_point=4&user=42&lastCarte=7&nbr_point=4&pseudoJoueur=bob" },
        { "event 4, no card", Requests.GameEvent(4, Record, -1), "GestionUserOnline.php", $"demander={CODE_GAME_LAST_CARD}&user=42&lastCarte=-1&nbr_point=4&pseudoJoueur=bob" },
        { "register", Requests.Register("bob", "bob@x.fr", "s3cret"), "Inscription.php", $"demander={CODE_REGISTER}&pseudo=bob&email=bob@x.fr&motDePasse=s3cret" },
        { "recovery mail", Requests.RecoverySendMail("bob@x.fr"), "MdpOublier.php", $"demander={CODE_RECOVERY_SEND_MAIL}&e-mail=bob@x.fr" },
        { "recovery code", Requests.RecoveryConfirmCode("K7P2QX9M", "a@b.fr"), "MdpOublier.php", "demander=confirmerLeCode&codeObtenu=K7P2QX9M&e-mail=a@b.fr" },
        { "recovery password", Requests.RecoverySetPassword("n3wpass", "bob@x.fr"), "MdpOublier.php", "demander=modifierMdp&nouveauMdp=n3wpass&e-mail=bob@x.fr" },
        { "support", Requests.Support(Record, "help"), "Support.php", $"demande={CODE_SUPPORT}&user=0042&message=help" },
        { "withdrawal", Requests.Withdrawal(Record, 2, "FR76 3000", 3300), "Virement.php", $"user=42&demander={CODE_WITHDRAWAL}&payement=2&compte=FR76 3000&user=0042&carte_user=3300" },
        { "buy life", Requests.BuyLife(Record), "Acheter.php", $"user=42&demander={CODE_BUY_LIFE}" },
        { "ranking current", Requests.RankingCurrent(Record), "GestionGagnant.php", $"demande={CODE_RANKING_CURRENT}&id_user=0042" },
        { "last winners", Requests.RankingLastWinners(), "ClassementGagnant.php", $"demande={CODE_RANKING_LAST_WINNERS}" },
        { "games left", Requests.GamesLeft(Record), "minuit.php", $"id_user=0042&demande={CODE_GAMES_LEFT}" },
        { "ranking pages", Requests.RankingPages(Record), "PageClassement.php", $"demande={CODE_RANKING_PAGES}&id_user=0042" },
        { "server notice", Requests.ServerNotice(), "Serveur.php", $"demande={CODE_SERVER_NOTICE}" },
    };

    /// <summary>
    /// Comparing one joined string catches a missing, extra, renamed or moved field at once. The
    /// case name goes into the failure message because the strings alone do not say which row
    /// broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_request_has_its_fields_in_order(string name, ServiceRequest? request, string path, string fields)
    {
        // Needed before the path is read, since a builder may return null when a slot does not
        // parse.
        Assert.NotNull(request);
        Assert.Equal(path, request.Path);
        Assert.True(fields == Wire(request.Form), $"{name}: {Wire(request.Form)}");
    }

    /// <summary>
    /// Lists the known actions 0 to 10 with their codes, so a renumbered action fails here even if
    /// its form is otherwise right.
    /// </summary>
    [Theory]
    [InlineData(0, CODE_GAME_LIFE_LOST)]
    [InlineData(1, CODE_GAME_POINT)]
    [InlineData(2, CODE_GAME_CONTINUE_LIVES)]
    [InlineData(3, CODE_GAME_START_LIVES)]
    [InlineData(4, CODE_GAME_LAST_CARD)]
    [InlineData(5, CODE_GAME_SCORE_RESET)]
    [InlineData(6, CODE_GAME_OVERS_RESET)]
    [InlineData(7, CODE_GAME_OVER_CONTINUABLE)]
    [InlineData(8, CODE_GAME_LIVES_ZERO)]
    [InlineData(9, CODE_GAME_SCORE_RESET)]
    [InlineData(10, CODE_GAME_EQUAL_WON)]
    public void Game_events_carry_their_action_code_and_only_action_1_a_second_score(int action, string code)
    {
        var form = Requests.GameEvent(action, Record, 7)!.Form;

        // The code has to be the first field of the form, whatever the action.
        Assert.Equal(code, form.Fields[0].Value);
        // Action 1 adds a score of its own ahead of the common fields, which gives two nbr_point
        // entries. Both must show slot 9, here 4.
        Assert.Equal(action == 1 ? 2 : 1, form.GetAll("nbr_point").Count());
        Assert.All(form.GetAll("nbr_point"), v => Assert.Equal("4", v));
    }

    /// <summary>
    /// These are the two values just outside the known range of 0 to 10. The builder answers null
    /// for them and does not throw.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    public void An_unknown_action_builds_nothing(int action) => Assert.Null(Requests.GameEvent(action, Record, 7));

    /// <summary>
    /// The builders are passed as functions because the test first spoils a slot of its own record
    /// and only then builds. Slot 0 is the user, 8 the lives and 9 the score. Slot 9 is listed for
    /// event 1, whose extra score field is numeric.
    /// </summary>
    public static TheoryData<string, int, Func<IReadOnlyList<string>, ServiceRequest?>> IntegerSlotRequests => new()
    {
        { "check short", 0, r => Requests.ConnectionCheckShort(r) },
        { "check game, user", 0, r => Requests.ConnectionCheckGame(r, 3) },
        { "check game, lives", 8, r => Requests.ConnectionCheckGame(r, 3) },
        { "message ack", 0, r => Requests.OnlineMessageAck(r) },
        { "event", 0, r => Requests.GameEvent(4, r, 3) },
        { "event 1, score", 9, r => Requests.GameEvent(1, r, 3) },
        { "withdrawal", 0, r => Requests.Withdrawal(r, 1, "a@b.fr", 3000) },
        { "buy life", 0, r => Requests.BuyLife(r) },
    };

    [Theory]
    [MemberData(nameof(IntegerSlotRequests))]
    public void A_slot_sent_as_an_integer_that_does_not_parse_stops_the_request(string name, int slot, Func<IReadOnlyList<string>, ServiceRequest?> build)
    {
        // Empty, not a number, one more than the largest 32-bit integer (2147483647), and a
        // decimal: none of them parses as an integer.
        foreach (var bad in new[] { "", "abc", "2147483648", "4.0" })
        {
            // Works on a copy, because the shared record is static and a spoiled slot would leak
            // into the other tests.
            var record = Record.ToArray();
            record[slot] = bad;
            Assert.True(build(record) is null, $"{name} with slot {slot} = '{bad}'");
        }
    }

    [Fact]
    public void Text_slots_go_as_they_stand_even_when_not_numeric()
    {
        var record = Record.ToArray();
        // The same slot that stops event 1 passes through event 0, which sends the score only as
        // text.
        record[9] = "x";
        Assert.Equal("x", Requests.GameEvent(0, record, 1)!.Form.Get("nbr_point"));

        // An empty user id still produces a refresh, with an empty field in it.
        record[0] = "";
        Assert.Equal("", Requests.UserRefresh(record).Form.Get("user_id"));
    }
}
