/*
 * Checks how requests made in a player's name are refused, and that a refusal leaves the data
 * untouched. Two tables hold the requests: well-formed ones that fail only on their marker, and
 * malformed ones that fail whatever the marker. Both theories hand their row to one helper, with a
 * function choosing the markers to try. The helper starts a service with two players, sends the
 * same form under each marker, and compares status, body and a snapshot of the data with what is
 * expected.
 */
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>
/// Every request that acts for a player refuses a missing or a wrong marker with the answer the client already
/// reads, and changes nothing.
/// </summary>
public class MarkerRefusalTests
{
    /// <summary>
    /// Stands in the tables for the id of a player who does not exist yet, since the rows are built
    /// before a service starts. The helper swaps it for the real id, and only where it is the whole
    /// value of a field.
    /// </summary>
    private const string User = "{user}";

    /// <summary>
    /// A row holds a label, the path, the form as a flat list of names and values, then the
    /// expected status and body. The purchase and the withdrawal are refused with status 200, so
    /// there only the body and the unchanged data tell a refusal from a success.
    /// </summary>
    public static TheoryData<string, string, string[], int, string> Requests => new()
    {
        { "connection check", Endpoints.GestionUserOnline, [Fields.Demander, Codes.CODE_CONNECTION_CHECK, Fields.User, User], 403, "" },
        { "winner acknowledgement", Endpoints.GestionUserOnline, [Fields.Demander, Codes.CODE_ONLINE_MESSAGE_ACK, Fields.User, User], 403, "" },
        { "game start", Endpoints.GestionUserOnline, [Fields.Demander, Codes.CODE_GAME_START_LIVES, Fields.User, User], 403, "" },
        { "game event", Endpoints.GestionUserOnline, [Fields.Demander, Codes.ForGameAction(3)!, Fields.User, User, Fields.LastCarte, "5"], 403, "" },
        { "current ranking", Endpoints.GestionGagnant, [Fields.Demande, Codes.CODE_RANKING_CURRENT, Fields.IdUser, User], 403, "" },
        { "ranking pages", Endpoints.PageClassement, [Fields.Demande, Codes.CODE_RANKING_PAGES, Fields.IdUser, User], 403, "" },
        { "games left", Endpoints.Minuit, [Fields.Demande, Codes.CODE_GAMES_LEFT, Fields.IdUser, User], 403, "" },
        { "support message", Endpoints.Support, [Fields.Demande, Codes.CODE_SUPPORT, Fields.User, User, Fields.Message, "Bonjour"], 403, "" },
        { "life purchase", Endpoints.Acheter, [Fields.Demander, Codes.CODE_BUY_LIFE, Fields.User, User], 200, "" },
        {
            "withdrawal", Endpoints.Virement, [Fields.Demander, Codes.CODE_WITHDRAWAL, Fields.User, User, Fields.Payement, "1",
                                               Fields.Compte, "someone@paypal.example", Fields.CarteUser, "3000"], 200, Codes.ANSWER_WITHDRAWAL_ERROR
        },
        { "user refresh", Endpoints.ConnexionUser, [Fields.Demander, Codes.CODE_USER_REFRESH, Fields.UserId, User], 403, "" },
    };

    /// <summary>
    /// The other player's marker is a real one, so a service that only checked that a marker
    /// exists, and not whose it is, would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public Task A_missing_or_wrong_marker_is_refused_as_before_and_changes_nothing(
        string request, string path, string[] form, int status, string body) =>
        AnswersAlikeAndChangesNothing(request, path, form, status, body, (player, other) => [null, other.Marker, new string('0', 32)]);

    // Requests the service cannot act on whoever sends them: their answer comes before any look at the marker, so
    // it is the same with none, another player's, or the player's own.
    public static TheoryData<string, string, string[], int, string> Malformed => new()
    {
        { "support message with a bell", Endpoints.Support, [Fields.Demande, Codes.CODE_SUPPORT, Fields.User, User, Fields.Message, "a\u0007b"], 400, "" },
        { "support without message", Endpoints.Support, [Fields.Demande, Codes.CODE_SUPPORT, Fields.User, User], 400, "" },
        { "support for no number", Endpoints.Support, [Fields.Demande, Codes.CODE_SUPPORT, Fields.User, "x", Fields.Message, "Bonjour"], 400, "" },
        {
            "withdrawal of no number", Endpoints.Virement, [Fields.Demander, Codes.CODE_WITHDRAWAL, Fields.User, User, Fields.Payement, "1",
                                                            Fields.Compte, "someone@paypal.example", Fields.CarteUser, "lots"], 400, Codes.ANSWER_WITHDRAWAL_ERROR
        },
        {
            "withdrawal without account", Endpoints.Virement, [Fields.Demander, Codes.CODE_WITHDRAWAL, Fields.User, User, Fields.Payement, "1",
                                                              Fields.CarteUser, "3000"], 400, Codes.ANSWER_WITHDRAWAL_ERROR
        },
        {
            "withdrawal under the minimum", Endpoints.Virement, [Fields.Demander, Codes.CODE_WITHDRAWAL, Fields.User, User, Fields.Payement, "1",
                                                                Fields.Compte, "someone@paypal.example", Fields.CarteUser, "2999"], 200, Codes.ANSWER_WITHDRAWAL_ERROR
        },
        { "purchase without user", Endpoints.Acheter, [Fields.Demander, Codes.CODE_BUY_LIFE], 400, "" },
        { "last card without the card", Endpoints.GestionUserOnline, [Fields.Demander, Codes.CODE_GAME_LAST_CARD, Fields.User, User], 400, "" },
        { "unknown code", Endpoints.GestionUserOnline, [Fields.Demander, "12345", Fields.User, User], 400, "" },
        { "user refresh for no number", Endpoints.ConnexionUser, [Fields.Demander, Codes.CODE_USER_REFRESH, Fields.UserId, "x"], 400, "" },
        { "current ranking without user", Endpoints.GestionGagnant, [Fields.Demande, Codes.CODE_RANKING_CURRENT], 400, "" },
    };

    /// <summary>
    /// The player's own marker is among those tried: it shows that the form alone causes the
    /// answer. The withdrawal of 2999 is refused although the player holds 5000 cards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public Task A_malformed_request_reads_as_malformed_whatever_its_marker(
        string request, string path, string[] form, int status, string body) =>
        AnswersAlikeAndChangesNothing(request, path, form, status, body, (player, other) => [null, other.Marker, player.Marker]);

    /// <summary>Sends the request for a player with 5000 cards under each marker: one answer for all, and no change.</summary>
    private static async Task AnswersAlikeAndChangesNothing(string request, string path, string[] form, int status, string body,
        Func<Player, Player, string?[]> markers)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        var other = await service.NewPlayerAsync();
        // Enough for the withdrawal of 3000 or a life, so a refusal cannot be put down to a short
        // balance.
        service.GiveCards(player, 5000);
        // Taken after the players and their cards are in place, so that only the requests below
        // can make a difference.
        var before = service.Snapshot();
        // Pairs up names and values: a row with an odd number of strings would fail here on the
        // missing value.
        var fields = form.Chunk(2).Select(p => (p[0], p[1] == User ? player.IdText : p[1])).ToArray();

        foreach (var marker in markers(player, other))
        {
            var answer = await service.PostAsync(path, marker, fields);
            // The label is on both sides only so that a failure names its request.
            Assert.Equal((request, status, body), (request, answer.Status, answer.Body));
        }
        Assert.Equal(before, service.Snapshot());
    }
}
