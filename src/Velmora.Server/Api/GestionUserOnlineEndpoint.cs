using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Game;
using Velmora.Server.Http;
using Velmora.Server.Observability;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>Connection checks, game events, the winner acknowledgement and the last-winner ticker.</summary>
internal static class GestionUserOnlineEndpoint
{
    public static void MapGestionUserOnline(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.GestionUserOnline, Handle).RequireCaller(AsksOf);

    // The ticker is for everyone; every other code acts for the user the form names. The connection check reads;
    // the others are changes, checked in their transaction.
    private static CallerFilter.Asks? AsksOf(RequestForm form) => (form.Code(Fields.Demander), form.Int(Fields.User)) switch
    {
        (null or Codes.CODE_LAST_WINNER, _) or (_, null) => null,
        (Codes.CODE_GAME_LAST_CARD, _) when form.Int(Fields.LastCarte) is null => null,
        (Codes.CODE_CONNECTION_CHECK, { } user) => new(user, CallerFilter.Check.Now),
        (Codes.CODE_ONLINE_MESSAGE_ACK or Codes.CODE_GAME_START_LIVES, { } user) => new(user, CallerFilter.Check.InChange),
        (var code, { } user) when GameService.IsGameEvent(code) => new(user, CallerFilter.Check.InChange),
        _ => null,
    };

    private static async Task<IResult> Handle(
        HttpContext context, Caller? caller, AccountService accounts, GameService game, RankingService rankings, GameMetrics metrics)
    {
        var form = await RequestForm.ReadAsync(context);
        var code = form?.Code(Fields.Demander);
        if (form is null || code is null)
            return Reply.BadRequest();
        if (code == Codes.CODE_LAST_WINNER)
        {
            await rankings.CloseDuePeriodsAsync();
            return Reply.Ok(await rankings.TickerAsync(context.RequestAborted));
        }
        if (caller is null)
            return Reply.BadRequest();
        switch (code)
        {
            case Codes.CODE_CONNECTION_CHECK:
                // The marker goes back only to the one who already holds it: the filter checked it before this.
                return Reply.Ok(caller.Checked is null ? "" : caller.Marker);
            case Codes.CODE_ONLINE_MESSAGE_ACK:
                return await accounts.AcknowledgeWinnerAsync(caller) ? Reply.Ok("") : CallerFilter.Refused;
            case Codes.CODE_GAME_START_LIVES:
                var started = await game.StartAsync(caller);
                if (started == GameService.StartOutcome.Started)
                    metrics.CountGameStarted();
                return started switch
                {
                    GameService.StartOutcome.Started => Reply.Ok(Codes.ANSWER_GAME_STARTED),
                    GameService.StartOutcome.NoGameLeft => Reply.Ok(Codes.ANSWER_NO_GAME_LEFT),
                    GameService.StartOutcome.Unfinished => Reply.Ok(Codes.ANSWER_GAME_UNFINISHED),
                    _ => CallerFilter.Refused,
                };
            default:
                // Monitoring tells a refused marker (403) from a rule of the game (409) and a pace kept (429); the
                // client reads none of them.
                var outcome = await game.ApplyAsync(caller, code, form.Int(Fields.LastCarte));
                if (outcome == GameService.Outcome.Done && code is Codes.CODE_GAME_POINT or Codes.CODE_GAME_EQUAL_WON)
                    metrics.CountCardWon();
                return outcome switch
                {
                    GameService.Outcome.Done => Reply.Ok(""),
                    GameService.Outcome.Refused => Reply.Conflict(),
                    GameService.Outcome.TooFast => Reply.TooMany(),
                    _ => CallerFilter.Refused,
                };
        }
    }
}
