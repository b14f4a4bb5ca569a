using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Observability;
using Velmora.Server.Support;

namespace Velmora.Server.Api;

/// <summary>Support messages from logged-in players.</summary>
internal static class SupportEndpoint
{
    public static void MapSupport(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Support, Handle).RequireCaller(UserOf);

    // A message the service would not store reads 400 whoever sends it, before the marker is looked at.
    private static int? UserOf(RequestForm form) =>
        SupportService.IsValidMessage(form.Text(Fields.Message))
            ? CallerFilter.UserOf(form, Fields.Demande, Codes.CODE_SUPPORT, Fields.User)
            : null;

    private static async Task<IResult> Handle(HttpContext context, Caller? caller, SupportService support, Limits limits, GameMetrics metrics)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || caller is null)
            return Reply.BadRequest();
        // Only the account's own requests count against its limit: the filter turned the others away. The message is
        // stored only if the session is still the account's when it is written.
        if (!await Limits.TakeAsync(limits.SupportPerAccount, caller.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture), context.RequestAborted))
        {
            metrics.CountLimitRefusal("support");
            return Reply.TooMany();
        }
        return await support.StoreAsync(caller, form.Text(Fields.Message)!) ? Reply.Ok(Codes.ANSWER_SUPPORT_STORED) : CallerFilter.Refused;
    }
}
