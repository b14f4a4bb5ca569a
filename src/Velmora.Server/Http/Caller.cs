using Velmora.Server.Accounts;

namespace Velmora.Server.Http;

/// <summary>
/// Decides who a read-only request acts for: the user its form names, when the bearer marker is that user's
/// current one. A request whose code or user it cannot read goes on to its handler, which answers it as
/// malformed, so a malformed request reads 400 before a refused marker reads 403. Changes do not use it: they
/// check the user inside their own transaction, which holds the user's row for the change.
/// </summary>
internal static class Caller
{
    private static readonly object Key = new();

    public static RouteHandlerBuilder RequireCaller(this RouteHandlerBuilder route, string codeField, string code, string userField,
        bool recent = false) =>
        route.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var form = await RequestForm.ReadAsync(context);
            if (form is null || form.Code(codeField) != code || !RequestForm.TryParseInt(form.Text(userField), out var userId))
                return await next(invocation);
            var accounts = context.RequestServices.GetRequiredService<AccountService>();
            // Polled queries may answer from a session checked in the last second.
            var user = recent ? accounts.AuthenticateRecent(userId, form.Bearer) : accounts.Authenticate(userId, form.Bearer);
            if (user is null)
                return Reply.Forbidden();
            context.Items[Key] = user;
            return await next(invocation);
        });

    /// <summary>The user the filter let through.</summary>
    public static UserRow Of(HttpContext context) =>
        context.Items[Key] as UserRow ?? throw new InvalidOperationException("The endpoint is not behind RequireCaller.");
}
