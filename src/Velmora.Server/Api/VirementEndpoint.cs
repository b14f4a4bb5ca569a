using Velmora.Protocol;
using Velmora.Server.Economy;
using Velmora.Server.Http;
using Velmora.Server.Observability;

namespace Velmora.Server.Api;

/// <summary>Withdrawals: cards exchanged for money, paid out later by the operator.</summary>
internal static class VirementEndpoint
{
    public static void MapVirement(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Virement, Handle)
            .RequireCaller(form => Read(form)?.User, Caller.Check.InChange);

    private sealed record Withdrawal(int User, int Method, string Account, int Cards);

    private static Withdrawal? Read(RequestForm form)
    {
        // "user" comes twice, as an integer and as the record's text; both must name the same player.
        if (form.Code(Fields.Demander) != Codes.CODE_WITHDRAWAL
            || form.Int(Fields.User) is not { } userId
            || form.Int(Fields.Payement) is not { } method
            || form.Text(Fields.Compte) is not { } account
            || !RequestForm.TryParseInt(form.Text(Fields.CarteUser), out var cards))
            return null;
        return new Withdrawal(userId, method, account, cards);
    }

    private static async Task<IResult> Handle(HttpContext context, EconomyService economy, GameMetrics metrics)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || Read(form) is not { } withdrawal)
            return Reply.BadRequest(Codes.ANSWER_WITHDRAWAL_ERROR);
        var caller = Caller.ClaimOf(context);
        var cents = await economy.WithdrawAsync(caller.UserId, caller.Marker, withdrawal.Method, withdrawal.Account, withdrawal.Cards);
        if (cents is not null)
            metrics.CountWithdrawal(withdrawal.Cards);
        // Every refusal, the marker's included, reads as the withdrawal error code.
        return cents is { } credited
            ? Reply.Ok(Money.FormatWireCents(credited))
            : Reply.Ok(Codes.ANSWER_WITHDRAWAL_ERROR);
    }
}
