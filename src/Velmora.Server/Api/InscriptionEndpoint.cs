/*
 * Registers an account in three steps: the form's code is checked, a permit is taken for the
 * sender's address, and the account service decides. Its refusals go back as ordinary answers with
 * a code the client reads; a wrong form, a spent limit or busy hashers are refused as requests.
 */
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Observability;

namespace Velmora.Server.Api;

/// <summary>Registration: the created code, one of the two refusals, or the rate limit's answer.</summary>
internal static class InscriptionEndpoint
{
    public static void MapInscription(this IEndpointRouteBuilder app) =>
        app.MapPost("/" + Velmora.Protocol.Endpoints.Inscription, Handle);

    private static async Task<IResult> Handle(HttpContext context, AccountService accounts, Limits limits, GameMetrics metrics)
    {
        var form = await RequestForm.ReadAsync(context);
        if (form is null || form.Code(Fields.Demander) != Codes.CODE_REGISTER)
            return Reply.BadRequest(Codes.ANSWER_PSEUDO_TAKEN);
        // Nothing below hands this permit back, so a registration refused for its pseudo or email
        // still counts toward the address's limit.
        if (!await Limits.TakeAsync(limits.RegisterPerAddress, form.Address, context.RequestAborted))
        {
            metrics.CountLimitRefusal("register");
            return Reply.TooMany(Codes.ANSWER_TOO_MANY_ATTEMPTS);
        }
        var result = await accounts.RegisterAsync(form.Text(Fields.Pseudo), form.Text(Fields.Email), form.Text(Fields.MotDePasse));
        // An outcome without an arm of its own is reported as a taken pseudo, so a new one needs
        // its arm here.
        return result switch
        {
            AccountService.Registration.Created => Reply.Ok(Codes.ANSWER_REGISTER_CREATED),
            AccountService.Registration.EmailRefused => Reply.Ok(Codes.ANSWER_EMAIL_TAKEN),
            AccountService.Registration.Busy => Reply.TooMany(Codes.ANSWER_TOO_MANY_ATTEMPTS),
            AccountService.Registration.PseudoRefused => Reply.Ok(Codes.ANSWER_PSEUDO_REFUSED),
            _ => Reply.Ok(Codes.ANSWER_PSEUDO_TAKEN),
        };
    }
}
