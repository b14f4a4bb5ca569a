using Velmora.Protocol;
using Velmora.Server.Economy;
using Velmora.Server.Http;

namespace Velmora.Server.Api;

/// <summary>A life for 100 cards.</summary>
internal static class AcheterEndpoint
{
    public static void MapAcheter(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Acheter, Handle);

    private static async Task<IResult> Handle(HttpContext context, EconomyService economy)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || form.Int(Fields.Demander) != Codes.CODE_BUY_LIFE_INTEGER || form.Int(Fields.User) is not { } userId)
            return Reply.BadRequest();
        return await economy.BuyLifeAsync(userId, form.Bearer) switch
        {
            EconomyService.Purchase.Done => Reply.Ok(Codes.ANSWER_PURCHASE_DONE),
            // The device's count can be ahead of the account's: the player is told why, not just refused.
            EconomyService.Purchase.TooFewCards => Reply.Ok(Codes.ANSWER_PURCHASE_TOO_FEW_CARDS),
            _ => Reply.Ok(""),
        };
    }
}
