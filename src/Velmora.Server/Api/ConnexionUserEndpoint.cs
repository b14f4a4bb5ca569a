/*
 * Serves two requests on one route, told apart by the code in the form. A login passes through the
 * shape checks, the limits and the closing of due periods before its password is verified, and
 * gives its permits back unless the password was wrong. A refresh relies on the caller that the
 * route's filter has already resolved.
 */
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Observability;
using Velmora.Server.Rankings;

namespace Velmora.Server.Api;

/// <summary>Login and user refresh.</summary>
internal static class ConnexionUserEndpoint
{
    public static void MapConnexionUser(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.ConnexionUser, Handle)
            // The refresh acts for a player; a login has no marker yet. A period closing on this very request pays
            // its winners before the answer reads their cards.
            .RequireCaller(Fields.Demander, Codes.CODE_USER_REFRESH, Fields.UserId, closeFirst: true);

    private static async Task<IResult> Handle(
        HttpContext context, Caller? caller, AccountService accounts, RankingService rankings, Limits limits, GameMetrics metrics)
    {
        var form = await RequestForm.ReadAsync(context);
        switch (form?.Code(Fields.Demander))
        {
            case Codes.CODE_LOGIN:
                {
                    var account = form.Text(Fields.NomDeCompte);
                    var password = form.Text(Fields.MotDePasse);
                    // Refused before any permit is taken, so an empty or overlong field costs
                    // neither a limit nor a hash.
                    if (string.IsNullOrEmpty(account) || string.IsNullOrEmpty(password)
                        || account.Length > AccountRules.EmailMaxLength || password.Length > AccountRules.PasswordMaxLength)
                        return Reply.BadRequest(Codes.ANSWER_LOGIN_REFUSED);
                    // A limited login says so: read as a wrong password, it would send the player hunting for another.
                    var key = AccountKeys.Of(account);
                    var device = AccountService.DeviceKey(form.Text(Fields.Appareil));
                    // The result is used twice: for the limits applied to this attempt, and in the
                    // login itself.
                    var known = await accounts.IsKnownClientAsync(key, form.Address, device, context.RequestAborted);
                    // Null means the attempt was refused, so that path has no permits to give
                    // back.
                    if (await limits.TakeLoginAsync(form.Address, key, known, context.RequestAborted) is not { } permits)
                    {
                        metrics.CountLogin(GameMetrics.Login.Limited);
                        metrics.CountLimitRefusal("login");
                        return Reply.TooMany(Codes.ANSWER_TOO_MANY_ATTEMPTS);
                    }
                    // The login does for itself what closeFirst does for the refresh, and only
                    // once the limits have let it through.
                    await rankings.CloseDuePeriodsAsync();
                    var login = await accounts.LoginAsync(account, password, form.Address, known, device, context.RequestAborted);
                    // Only a wrong password counts toward the limits that stop guessing.
                    if (login.Busy || login.Answer is not null)
                        await Limits.ReturnAsync(permits);
                    // Busy is tested first so that an attempt without a verdict is not counted as
                    // a wrong password. The ban is read out of the answer text, so it must come
                    // before the catch-all.
                    metrics.CountLogin(login switch
                    {
                        { Busy: true } => GameMetrics.Login.Busy,
                        { Answer: null } => GameMetrics.Login.Refused,
                        { Answer: var answer } when LoginAnswer.Read(answer)?.Banned == "1" => GameMetrics.Login.Banned,
                        _ => GameMetrics.Login.Ok,
                    });
                    return login.Busy
                        ? Reply.TooMany(Codes.ANSWER_TOO_MANY_ATTEMPTS)
                        : Reply.Ok(login.Answer ?? Codes.ANSWER_LOGIN_REFUSED);
                }
            case Codes.CODE_USER_REFRESH:
                {
                    return caller is null ? Reply.BadRequest() : Reply.Ok(accounts.Refresh(caller.User));
                }
            // A readable form without a code also gives null here; the guard sends that one to the
            // default.
            case null when form is null:
                return Reply.BadRequest(Codes.ANSWER_LOGIN_REFUSED);
            default:
                return Reply.BadRequest();
        }
    }
}
