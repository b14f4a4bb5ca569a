using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>The current ranking, the seconds left in the period and the asking player's winner flag.</summary>
internal static class GestionGagnantEndpoint
{
    public static void MapGestionGagnant(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.GestionGagnant, Handle);

    private static async Task<IResult> Handle(HttpContext context, AccountService accounts, RankingService rankings)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || form.Code(Fields.Demande) != Codes.CODE_RANKING_CURRENT
            || !RequestForm.TryParseInt(form.Text(Fields.IdUser), out var userId))
            return Reply.BadRequest();
        await rankings.CloseDuePeriodsAsync();
        var user = accounts.AuthenticateRecent(userId, form.Bearer);
        return user is null ? Reply.Forbidden() : Reply.Ok(rankings.Current(user.Winner));
    }
}
