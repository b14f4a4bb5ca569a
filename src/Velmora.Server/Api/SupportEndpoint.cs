using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Support;

namespace Velmora.Server.Api;

/// <summary>Support messages from logged-in players.</summary>
internal static class SupportEndpoint
{
    public static void MapSupport(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Support, Handle);

    private static async Task<IResult> Handle(HttpContext context, AccountService accounts, SupportService support, Limits limits)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || form.Code(Fields.Demande) != Codes.CODE_SUPPORT
            || !RequestForm.TryParseInt(form.Text(Fields.User), out var userId))
            return Reply.BadRequest();
        var message = form.Text(Fields.Message);
        if (!SupportService.IsValidMessage(message))
            return Reply.BadRequest();
        // Only the account's own requests count against its limit.
        if (accounts.Authenticate(userId, form.Bearer) is null)
            return Reply.Forbidden();
        if (!Limits.Take(limits.SupportPerAccount, userId.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            return Reply.TooMany();
        return await support.StoreAsync(userId, form.Bearer, message!) ? Reply.Ok(Codes.ANSWER_SUPPORT_STORED) : Reply.Forbidden();
    }
}
