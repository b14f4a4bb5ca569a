/*
 * Tells a player how many games are left today, counted from the user that the RequireCaller
 * filter checked and Handle takes back through Caller.Of.
 */
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;

namespace Velmora.Server.Api;

/// <summary>The games the player may still start today.</summary>
internal static class MinuitEndpoint
{
    public static void MapMinuit(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Minuit, Handle)
            .RequireCaller(Fields.Demande, Codes.CODE_GAMES_LEFT, Fields.IdUser);

    private static async Task<IResult> Handle(HttpContext context, AccountService accounts)
    {
        var form = await RequestForm.ReadAsync(context);
        // A form that names no user under this code passes the filter unchecked, so it must be
        // refused here, before Caller.Of is called.
        if (form is null || Caller.UserOf(form, Fields.Demande, Codes.CODE_GAMES_LEFT, Fields.IdUser) is null)
            return Reply.BadRequest();
        return Reply.Ok(accounts.GamesLeft(Caller.Of(context)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
