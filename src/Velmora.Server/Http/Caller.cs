using Velmora.Server.Accounts;
using Velmora.Server.Rankings;

namespace Velmora.Server.Http;

/// <summary>
/// Decides who a request acts for: the user its form names, when the bearer marker is that user's current one.
/// Each route gives the rule that finds that user in its form. A request the rule cannot read (no form, another
/// code, a missing or malformed field) goes on to its handler with no caller, and the handler answers it as
/// malformed: a malformed request reads 400 before a refused marker reads the route's refusal.
/// </summary>
internal static class Caller
{
    /// <summary>How a request's caller is checked.</summary>
    public enum Check
    {
        /// <summary>The session is read before the handler runs.</summary>
        Now,

        /// <summary>As <see cref="Now"/>, but a polled query may answer from a session checked in the last second.</summary>
        Recent,

        /// <summary>
        /// The handler's change checks the session inside its own transaction, which holds the user's row for the
        /// change: one read of the row, not two, on the busiest requests. The handler answers
        /// <see cref="Refused"/> when that check fails, and the filter turns it into the route's refusal.
        /// </summary>
        InChange,
    }

    /// <summary>Who a request says it acts for: the user its form names and the marker it bears.</summary>
    public readonly record struct Claim(int UserId, string? Marker);

    /// <summary>What a route's rule read in a request: the user it names and how to check the claim.</summary>
    public readonly record struct Asks(int UserId, Check Check);

    /// <summary>A change's answer when its check of the caller failed; sent as 403 where the route sets no refusal.</summary>
    public static readonly IResult Refused = Reply.Forbidden();

    private static readonly object UserKey = new();
    private static readonly object ClaimKey = new();

    /// <param name="route">The route to guard.</param>
    /// <param name="asksOf">What the request asks for, or null when the handler is to answer it as malformed.</param>
    /// <param name="closeFirst">
    /// Periods that are due close before the user is read, so that the answer carries the cards and the winner
    /// flag the close gave.
    /// </param>
    /// <param name="refused">The refusal this route's client reads; 403 with an empty body unless given.</param>
    public static RouteHandlerBuilder RequireCaller(this RouteHandlerBuilder route, Func<RequestForm, Asks?> asksOf,
        bool closeFirst = false, Func<IResult>? refused = null) =>
        route.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            if (await RequestForm.ReadAsync(context) is not { } form || asksOf(form) is not { } asks)
                return await next(invocation);
            var (userId, check) = asks;
            var services = context.RequestServices;
            if (closeFirst)
                await services.GetRequiredService<RankingService>().CloseDuePeriodsAsync();
            context.Items[ClaimKey] = new Claim(userId, form.Bearer);
            if (check != Check.InChange)
            {
                var accounts = services.GetRequiredService<AccountService>();
                var user = check == Check.Recent ? accounts.AuthenticateRecent(userId, form.Bearer) : accounts.Authenticate(userId, form.Bearer);
                if (user is null)
                    return refused is null ? Refused : refused();
                context.Items[UserKey] = user;
            }
            var answer = await next(invocation);
            return ReferenceEquals(answer, Refused) && refused is not null ? refused() : answer;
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

    /// <summary>The user the filter checked and let through.</summary>
    public static UserRow Of(HttpContext context) =>
        context.Items[UserKey] as UserRow ?? throw new InvalidOperationException("The request's caller was not checked.");

    /// <summary>Who the request says it acts for, for a change to check inside its transaction.</summary>
    public static Claim ClaimOf(HttpContext context) =>
        context.Items[ClaimKey] as Claim? ?? throw new InvalidOperationException("The endpoint is not behind RequireCaller.");
}
