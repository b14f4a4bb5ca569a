/*
 * Answers one POST route with the number of games left, computed by AccountService from the caller
 * the route's filter resolved.
 */
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;

namespace Velmora.Server.Api;

/// <summary>The games the player may still start today.</summary>
internal static class MinuitEndpoint
{
    public static void MapMinuit(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Minuit, Handle)
            .RequireCaller(Fields.Demande, Codes.CODE_GAMES_LEFT, Fields.IdUser);

    private static async Task<IResult> Handle(Caller? caller, AccountService accounts)
    {
        // The invariant culture keeps the number's text independent of the server's locale.
        return caller is null
            ? Reply.BadRequest()
            : Reply.Ok(accounts.GamesLeft(caller.User).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
