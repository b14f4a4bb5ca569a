using Velmora.Protocol;
using Velmora.Server.Economy;
using Velmora.Server.Http;

namespace Velmora.Server.Api;

/// <summary>Withdrawals: cards exchanged for money, paid out later by the operator.</summary>
internal static class VirementEndpoint
{
    public static void MapVirement(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Virement, Handle);

    private static async Task<IResult> Handle(HttpContext context, EconomyService economy)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || form.Code(Fields.Demander) != Codes.CODE_WITHDRAWAL)
            return Reply.BadRequest(Codes.ANSWER_WITHDRAWAL_ERROR);
        // "user" comes twice, as an integer and as the record's text; both must name the same player.
        if (form.Int(Fields.User) is not { } userId
            || form.Int(Fields.Payement) is not { } method
            || form.Text(Fields.Compte) is not { } account
            || !RequestForm.TryParseInt(form.Text(Fields.CarteUser), out var cards))
            return Reply.BadRequest(Codes.ANSWER_WITHDRAWAL_ERROR);
        var cents = await economy.WithdrawAsync(userId, form.Bearer, method, account, cards);
        return cents is { } credited
            ? Reply.Ok(Money.FormatWireCents(credited))
            : Reply.Ok(Codes.ANSWER_WITHDRAWAL_ERROR);
    }
}
