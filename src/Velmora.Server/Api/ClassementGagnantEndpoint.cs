/*
 * Serves the podium to a post whose form carries the last-winners code. The route asks for no
 * caller, so no marker is needed to read it.
 */
using Velmora.Protocol;
using Velmora.Server.Http;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>The podium of the period that ended last.</summary>
internal static class ClassementGagnantEndpoint
{
    public static void MapClassementGagnant(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.ClassementGagnant, Handle);

    private static async Task<IResult> Handle(HttpContext context, RankingService rankings)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || form.Code(Fields.Demande) != Codes.CODE_RANKING_LAST_WINNERS)
            return Reply.BadRequest();
        // Closing comes before the read: otherwise a period that has just run out could be missing
        // from this answer.
        await rankings.CloseDuePeriodsAsync();
        return Reply.Ok(await rankings.LastWinnersAsync(context.RequestAborted));
    }
}
