using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Game;
using Velmora.Server.Http;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>Connection checks, game events, the winner acknowledgement and the last-winner ticker.</summary>
internal static class GestionUserOnlineEndpoint
{
    public static void MapGestionUserOnline(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.GestionUserOnline, Handle);

    private static async Task<IResult> Handle(
        HttpContext context, AccountService accounts, GameService game, RankingService rankings)
    {
        var form = await RequestForm.ReadAsync(context);
        var code = form?.Code(Fields.Demander);
        if (form is null || code is null)
            return Reply.BadRequest();
        if (code == Codes.CODE_LAST_WINNER)
        {
            await rankings.CloseDuePeriodsAsync();
            return Reply.Ok(rankings.Ticker());
        }
        if (form.Int(Fields.User) is not { } userId)
            return Reply.BadRequest();
        switch (code)
        {
            case Codes.CODE_CONNECTION_CHECK:
                // The marker goes back only to the one who already holds it.
                var marker = form.Bearer;
                return accounts.Authenticate(userId, marker) is not null ? Reply.Ok(marker!) : Reply.Forbidden();
            case Codes.CODE_ONLINE_MESSAGE_ACK:
                return await accounts.AcknowledgeWinnerAsync(userId, form.Bearer) ? Reply.Ok("") : Reply.Forbidden();
            case Codes.CODE_GAME_START_LIVES:
                return await game.StartAsync(userId, form.Bearer) switch
                {
                    GameService.StartOutcome.Started => Reply.Ok(Codes.ANSWER_GAME_STARTED),
                    GameService.StartOutcome.NoGameLeft => Reply.Ok(Codes.ANSWER_NO_GAME_LEFT),
                    GameService.StartOutcome.Unfinished => Reply.Ok(Codes.ANSWER_GAME_UNFINISHED),
                    _ => Reply.Forbidden(),
                };
            case var _ when GameService.IsGameEvent(code):
                var lastCard = form.Int(Fields.LastCarte);
                if (code == Codes.CODE_GAME_LAST_CARD && lastCard is null)
                    return Reply.BadRequest();
                // Monitoring tells a refused marker (403) from a rule of the game (409) and a pace kept (429); the
                // client reads none of them.
                return await game.ApplyAsync(userId, form.Bearer, code, lastCard) switch
                {
                    GameService.Outcome.Done => Reply.Ok(""),
                    GameService.Outcome.Refused => Reply.Conflict(),
                    GameService.Outcome.TooFast => Reply.TooMany(),
                    _ => Reply.Forbidden(),
                };
            default:
                return Reply.BadRequest();
        }
    }
}
