using Velmora.Server.Accounts;
using Velmora.Server.Rankings;

namespace Velmora.Server.Http;

/// <summary>
/// Decides who a request acts for and hands it to the handler as its <see cref="Caller"/> parameter: the user its
/// form names, when the bearer marker is that user's current one. Each route gives the rule that finds that user in
/// its form. A request the rule cannot read (no form, another code, a missing or malformed field) goes on to its
/// handler with no caller, and the handler answers it as malformed: a malformed request reads 400 before a refused
/// marker reads the route's refusal.
/// </summary>
internal static class CallerFilter
{
    /// <summary>When a request's caller is checked.</summary>
    public enum Check
    {
        /// <summary>The session is read before the handler runs.</summary>
        Now,

        /// <summary>As <see cref="Now"/>, but a polled query may answer from a session checked in the last second.</summary>
        Recent,

        /// <summary>
        /// The handler's change checks the session inside its own transaction (<see cref="Caller.Check"/>), which holds
        /// the user's row for the change: one read of the row, not two, on the busiest requests. The handler answers
        /// <see cref="Refused"/> when that check fails, and the filter turns it into the route's refusal.
        /// </summary>
        InChange,
    }

    /// <summary>What a route's rule read in a request: the user it names and how to check the claim.</summary>
    public readonly record struct Asks(int UserId, Check Check);

    /// <summary>A change's answer when its check of the caller failed; sent as 403 where the route sets no refusal.</summary>
    public static readonly IResult Refused = Reply.Forbidden();

    /// <param name="route">The route to guard; its handler takes a <c>Caller?</c> parameter.</param>
    /// <param name="asksOf">What the request asks for, or null when the handler is to answer it as malformed.</param>
    /// <param name="closeFirst">
    /// Periods that are due close before the user is read, so that the answer carries the cards and the winner
    /// flag the close gave.
    /// </param>
    /// <param name="refused">The refusal this route's client reads; 403 with an empty body unless given.</param>
    public static RouteHandlerBuilder RequireCaller(this RouteHandlerBuilder route, Func<RequestForm, Asks?> asksOf,
        bool closeFirst = false, Func<IResult>? refused = null) =>
        route.AddEndpointFilterFactory((factory, next) =>
        {
            var slot = Array.FindIndex(factory.MethodInfo.GetParameters(), p => p.ParameterType == typeof(Caller));
            if (slot < 0)
                throw new InvalidOperationException($"The handler {factory.MethodInfo.Name} takes no Caller.");
            IResult Refusal() => refused is null ? Refused : refused();
            return async invocation =>
            {
                var context = invocation.HttpContext;
                if (await RequestForm.ReadAsync(context) is not { } form || asksOf(form) is not { } asks)
                    return await next(invocation);
                var services = context.RequestServices;
                if (closeFirst)
                    await services.GetRequiredService<RankingService>().CloseDuePeriodsAsync();
                if (form.Bearer is not { } marker)
                    return Refusal();
                var caller = new Caller(asks.UserId, marker);
                if (asks.Check != Check.InChange)
                {
                    var accounts = services.GetRequiredService<AccountService>();
                    var user = asks.Check == Check.Recent
                        ? await accounts.AuthenticateRecentAsync(caller, context.RequestAborted)
                        : await accounts.AuthenticateAsync(caller, context.RequestAborted);
                    if (user is null)
                        return Refusal();
                    caller = caller.With(user);
                }
                invocation.Arguments[slot] = caller;
                var answer = await next(invocation);
                return ReferenceEquals(answer, Refused) ? Refusal() : answer;
            };
        });

    /// <summary>For a route whose requests all name their user the same way and are checked the same way.</summary>
    public static RouteHandlerBuilder RequireCaller(this RouteHandlerBuilder route, Func<RequestForm, int?> userOf,
        Check check = Check.Now, bool closeFirst = false, Func<IResult>? refused = null) =>
        route.RequireCaller(form => userOf(form) is { } userId ? new Asks(userId, check) : null, closeFirst, refused);

    /// <summary>For a route whose one request names its user in an integer field.</summary>
    public static RouteHandlerBuilder RequireCaller(this RouteHandlerBuilder route, string codeField, string code, string userField,
        Check check = Check.Now, bool closeFirst = false) =>
        route.RequireCaller(form => UserOf(form, codeField, code, userField), check, closeFirst);

    /// <summary>The user named in <paramref name="userField"/> of a request whose code is <paramref name="code"/>.</summary>
    public static int? UserOf(RequestForm form, string codeField, string code, string userField) =>
        form.Code(codeField) == code && RequestForm.TryParseInt(form.Text(userField), out var userId) ? userId : null;
}
