using Velmora.Protocol;
using Velmora.Server.Http;

namespace Velmora.Server.Api;

/// <summary>The server notice, from configuration.</summary>
internal static class ServeurEndpoint
{
    public static void MapServeur(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Serveur, Handle);

    private static async Task<IResult> Handle(HttpContext context, ServiceOptions options)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || form.Code(Fields.Demande) != Codes.CODE_SERVER_NOTICE)
            return Reply.BadRequest();
        var notice = options.Notice;
        return Reply.Ok(ServerNotice.Write(notice.Text, notice.Flag, notice.Version));
    }
}
