using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>The three ranking pages: best scores, best earnings, most cards.</summary>
internal static class PageClassementEndpoint
{
    public static void MapPageClassement(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.PageClassement, Handle);

    private static async Task<IResult> Handle(HttpContext context, AccountService accounts, RankingService rankings)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || form.Code(Fields.Demande) != Codes.CODE_RANKING_PAGES
            || !RequestForm.TryParseInt(form.Text(Fields.IdUser), out var userId))
            return Reply.BadRequest();
        await rankings.CloseDuePeriodsAsync();
        return accounts.AuthenticateRecent(userId, form.Bearer) is null ? Reply.Forbidden() : Reply.Ok(rankings.Pages());
    }
}
