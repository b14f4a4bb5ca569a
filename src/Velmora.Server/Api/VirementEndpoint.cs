using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Economy;
using Velmora.Server.Http;
using Velmora.Server.Observability;

namespace Velmora.Server.Api;

/// <summary>Withdrawals: cards exchanged for money, paid out later by the operator.</summary>
internal static class VirementEndpoint
{
    public static void MapVirement(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Virement, Handle)
            .RequireCaller(form => Read(form)?.User, CallerFilter.Check.InChange, refused: () => Reply.Ok(Codes.ANSWER_WITHDRAWAL_ERROR));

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

    private static async Task<IResult> Handle(HttpContext context, Caller? caller, EconomyService economy, GameMetrics metrics)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || Read(form) is not { } withdrawal || caller is null)
            return Reply.BadRequest(Codes.ANSWER_WITHDRAWAL_ERROR);
        var cents = await economy.WithdrawAsync(caller, withdrawal.Method, withdrawal.Account, withdrawal.Cards);
        if (cents is not null)
            metrics.CountWithdrawal(withdrawal.Cards);
        // Every refusal, the marker's included, reads as the withdrawal error code.
        return cents is { } credited
            ? Reply.Ok(Money.FormatWireCents(credited))
            : Reply.Ok(Codes.ANSWER_WITHDRAWAL_ERROR);
    }
}
