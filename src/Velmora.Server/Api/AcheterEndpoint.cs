using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Economy;
using Velmora.Server.Http;
using Velmora.Server.Observability;

namespace Velmora.Server.Api;

/// <summary>A life for 100 cards.</summary>
internal static class AcheterEndpoint
{
    // The client reads a refused purchase as an empty answer.
    public static void MapAcheter(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Acheter, Handle)
            .RequireCaller(UserOf, CallerFilter.Check.InChange, refused: () => Reply.Ok(""));

    private static int? UserOf(RequestForm form) =>
        form.Int(Fields.Demander) == Codes.CODE_BUY_LIFE_INTEGER ? form.Int(Fields.User) : null;

    private static async Task<IResult> Handle(HttpContext context, Caller? caller, EconomyService economy, GameMetrics metrics)
    {
        var form = await RequestForm.ReadAsync(context);
        if (caller is null)
            return Reply.BadRequest();
        var purchase = await economy.BuyLifeAsync(caller);
        if (purchase == EconomyService.Purchase.Done)
            metrics.CountPurchase();
        return purchase switch
        {
            EconomyService.Purchase.Done => Reply.Ok(Codes.ANSWER_PURCHASE_DONE),
            // The device's count can be ahead of the account's: the player is told why, not just refused.
            EconomyService.Purchase.TooFewCards => Reply.Ok(Codes.ANSWER_PURCHASE_TOO_FEW_CARDS),
            _ => CallerFilter.Refused,
        };
    }
}
