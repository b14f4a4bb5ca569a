using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>The current ranking, the seconds left in the period and the asking player's winner flag.</summary>
internal static class GestionGagnantEndpoint
{
    // A period closing on this very poll sets the flag the answer carries: the close comes before the user is read.
    public static void MapGestionGagnant(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.GestionGagnant, Handle)
            .RequireCaller(Fields.Demande, Codes.CODE_RANKING_CURRENT, Fields.IdUser, CallerFilter.Check.Recent, closeFirst: true);

    private static async Task<IResult> Handle(HttpContext context, Caller? caller, RankingService rankings)
    {
        return caller is null ? Reply.BadRequest() : Reply.Ok(await rankings.CurrentAsync(caller.User.Winner, context.RequestAborted));
    }
}
