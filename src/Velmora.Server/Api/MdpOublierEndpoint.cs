/*
 * Serves the whole password reset through one POST route, where a code in the form picks the step:
 * mail a code, confirm it, or set the new password. Every request is parsed, checked for a known
 * step and counted against its address before RecoveryService does the work. Nothing is kept here
 * between steps, so they are linked only through that service and the limits.
 */
using Velmora.Protocol;
using Velmora.Server.Http;
using Velmora.Server.Observability;
using Velmora.Server.Recovery;

namespace Velmora.Server.Api;

/// <summary>The three steps of a password reset.</summary>
internal static class MdpOublierEndpoint
{
    public static void MapMdpOublier(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.MdpOublier, Handle);

    private static async Task<IResult> Handle(HttpContext context, RecoveryService recovery, Limits limits, GameMetrics metrics)
    {
        var form = await RequestForm.ReadAsync(context);
        var code = form?.Code(Fields.Demander);
        // An unknown step is refused before any limit is charged, and the switch below can then
        // leave its default to the set-password step.
        if (form is null || code is not (Codes.CODE_RECOVERY_SEND_MAIL or Codes.CODE_RECOVERY_CONFIRM or Codes.CODE_RECOVERY_SET_PASSWORD))
            return Reply.BadRequest();
        // Every step passes here, so a reset done in three requests is counted three times against
        // its address.
        if (!await Limits.TakeAsync(limits.RecoveryPerAddress, form.Address, context.RequestAborted))
        {
            metrics.CountLimitRefusal("recovery");
            return Reply.TooMany(Codes.ANSWER_TOO_MANY_ATTEMPTS);
        }
        switch (code)
        {
            case Codes.CODE_RECOVERY_SEND_MAIL:
                {
                    var email = form.Text(Fields.RecoveryEmail);
                    if (!AccountRules.IsServiceEmail(email))
                        return Reply.Ok("");
                    switch (await recovery.SendCodeAsync(email!, form.Address, context.RequestAborted))
                    {
                        case RecoveryService.Sending.Sent:
                            return Reply.Ok(Codes.ANSWER_RECOVERY_MAIL_SENT);
                        case RecoveryService.Sending.TooMany:
                            metrics.CountLimitRefusal("recovery-mail");
                            return Reply.TooMany(Codes.ANSWER_TOO_MANY_ATTEMPTS);
                        // Any other outcome reads like the unusable address above, so the client
                        // cannot tell the two apart.
                        default:
                            return Reply.Ok("");
                    }
                }
            case Codes.CODE_RECOVERY_CONFIRM:
                {
                    var typed = form.Text(Fields.CodeObtenu);
                    // Answered like a wrong code but before a guess is counted: 64 characters go
                    // on, 65 stop here.
                    if (string.IsNullOrEmpty(typed) || typed.Length > 64)
                        return Reply.Ok("");
                    // The client may name the account (its e-mail of the first step): only that account's codes are
                    // tried, and its guessers are counted apart from everybody else's.
                    var named = form.Text(Fields.RecoveryEmail);
                    // An unusable address is not refused: email and key both become null, and the
                    // code is tried without a named account.
                    var email = AccountRules.IsServiceEmail(named) ? named : null;
                    var key = email is null ? null : Accounts.AccountKeys.Of(email);
                    var requester = await recovery.IsRequesterAsync(form.Address, context.RequestAborted);
                    // Permits are taken before the code is checked, so guesses sent in parallel
                    // are each counted; null means a limit is reached.
                    if (await limits.TakeRecoveryCodeAsync(form.Address, requester, key, context.RequestAborted) is not { } permits)
                    {
                        metrics.CountLimitRefusal("recovery-code");
                        return Reply.TooMany(Codes.ANSWER_TOO_MANY_ATTEMPTS);
                    }
                    if (!await recovery.ConfirmAsync(typed, form.Address, email))
                        return Reply.Ok("");
                    // A right code gives its guess permits back, so only failed guesses keep
                    // weighing on the limits. The per-address charge made before the switch stays.
                    await Limits.ReturnAsync(permits);
                    return Reply.Ok(Codes.ANSWER_RECOVERY_CODE_OK);
                }
            default:
                {
                    var email = form.Text(Fields.RecoveryEmail);
                    var password = form.Text(Fields.NouveauMdp);
                    if (!AccountRules.IsServiceEmail(email) || password is null)
                        return Reply.BadRequest();
                    // Only the client that confirmed the code learns that it worked; anyone else gets the same empty
                    // answer, in the same time, whether or not the address has a reset under way.
                    return await recovery.SetPasswordAsync(email!, password, form.Address, context.RequestAborted) switch
                    {
                        RecoveryService.Reset.Set => Reply.Ok(Codes.ANSWER_RECOVERY_PASSWORD_SET),
                        RecoveryService.Reset.Busy => Reply.TooMany(Codes.ANSWER_TOO_MANY_ATTEMPTS),
                        _ => Reply.Ok(""),
                    };
                }
        }
    }
}
