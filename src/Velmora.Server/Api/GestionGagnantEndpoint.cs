using Velmora.Protocol;
using Velmora.Server.Http;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>The current ranking, the seconds left in the period and the asking player's winner flag.</summary>
internal static class GestionGagnantEndpoint
{
    // A period closing on this very poll sets the flag the answer carries: the close comes before the user is read.
    public static void MapGestionGagnant(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.GestionGagnant, Handle)
            .RequireCaller(Fields.Demande, Codes.CODE_RANKING_CURRENT, Fields.IdUser, Caller.Check.Recent, closeFirst: true);

    private static async Task<IResult> Handle(HttpContext context, RankingService rankings)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || Caller.UserOf(form, Fields.Demande, Codes.CODE_RANKING_CURRENT, Fields.IdUser) is null)
            return Reply.BadRequest();
        return Reply.Ok(rankings.Current(Caller.Of(context).Winner));
    }
}
