/*
 * Posts forms to a running service to check two requests tied to a player's marker: storing a
 * support message and the connection check as the game sends it. The first also reads the table
 * directly, because the answer alone does not show what was stored.
 */
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class SupportTests
{
    [Fact]
    public async Task Support_messages_are_kept_for_their_sender_only()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // The quote would break SQL built by joining strings, and "|" is the separator used in the
        // protocol's answers; both must come back unchanged.
        const string text = "Bonjour | j'ai perdu mes cartes ; ' OR 1=1 --";
        // The id is sent with leading zeros, yet the row must hold the plain number.
        var answer = await service.PostAsync(Endpoints.Support, player.Marker,
            (Fields.Demande, Codes.CODE_SUPPORT), (Fields.User, "00" + player.IdText), (Fields.Message, text));
        Assert.Equal((200, Codes.ANSWER_SUPPORT_STORED), (answer.Status, answer.Body));
        var anonymous = await service.PostAsync(Endpoints.Support, null,
            (Fields.Demande, Codes.CODE_SUPPORT), (Fields.User, player.IdText), (Fields.Message, "spam"));
        Assert.Equal(403, anonymous.Status);
        var stored = service.Sql(db => db.Query<(long UserId, string Message)>("SELECT user_id, message FROM support_messages").ToList());
        // Exactly one row also proves that the refused anonymous message was not kept.
        Assert.Equal([(player.Id, text)], stored);
    }

    [Fact]
    public async Task The_game_form_of_the_connection_check_answers_the_marker_to_its_bearer()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        var answer = await service.PostAsync(Endpoints.GestionUserOnline, player.Marker,
            (Fields.VieUser, "9"), (Fields.LastCarte, "-1"), (Fields.NbrPoint, "0"),
            (Fields.Demander, Codes.CODE_CONNECTION_CHECK), (Fields.User, player.IdText));
        Assert.Equal(player.Marker, answer.Body);
    }
}
