/*
 * Answers one POST route with the ranking pages as RankingService builds them, for a caller
 * resolved by the route's filter.
 */
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>The three ranking pages: best scores, best earnings, most cards.</summary>
internal static class PageClassementEndpoint
{
    public static void MapPageClassement(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.PageClassement, Handle)
            .RequireCaller(Fields.Demande, Codes.CODE_RANKING_PAGES, Fields.IdUser, CallerFilter.Check.Recent);

    private static async Task<IResult> Handle(HttpContext context, Caller? caller, RankingService rankings)
    {
        if (caller is null)
            return Reply.BadRequest();
        // Must come before the pages are read: otherwise a period already due to close could still
        // show as the running one.
        await rankings.CloseDuePeriodsAsync();
        return Reply.Ok(await rankings.PagesAsync(context.RequestAborted));
    }
}
