/*
 * Answers one POST route with the server notice from NoticeService; no caller is required, so it
 * works without a login.
 */
using Velmora.Protocol;
using Velmora.Server.Http;

namespace Velmora.Server.Api;

/// <summary>The server notice: the operator's, else the configuration's.</summary>
internal static class ServeurEndpoint
{
    public static void MapServeur(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Serveur, Handle);

    private static async Task<IResult> Handle(HttpContext context, Rankings.NoticeService notices)
    {
        var form = await RequestForm.ReadAsync(context);
        // The form needs only the notice code; a missing form or another code is a bad request.
        if (form is null || form.Code(Fields.Demande) != Codes.CODE_SERVER_NOTICE)
            return Reply.BadRequest();
        return Reply.Ok(await notices.AnswerAsync(context.RequestAborted));
    }
}
