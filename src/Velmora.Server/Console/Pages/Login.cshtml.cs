/*
 * Signs an operator in against the names and hashes listed in the settings. A POST passes through
 * a fixed order: field checks, login permits, password hashing, then the cookie. Permits are taken
 * before hashing and handed back when the service is busy or the login succeeds, so a wrong guess
 * is what uses them up. Refusals redisplay the page with Refusal set.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Settings;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>
/// An operator's login: the players' bounded hashing (a flood waits in the same short queue, then is refused)
/// and the same login limits, counted under a name of the console's own.
/// </summary>
internal sealed class LoginModel : ConsolePage
{
    public const string WrongPassword = "Wrong operator name or password.";

    private readonly ServiceOptions options;
    private readonly Passwords passwords;
    private readonly Limits limits;

    public LoginModel(ServiceOptions options, Passwords passwords, Limits limits)
    {
        this.options = options;
        this.passwords = passwords;
        this.limits = limits;
    }

    public string? Refusal { get; private set; }

    [BindProperty(SupportsGet = true)]
    public string? Back { get; set; }

    [BindProperty]
    public string? Name { get; set; }

    public IActionResult OnGet() => User.Identity?.IsAuthenticated == true ? LocalRedirect("/") : Page();

    public async Task<IActionResult> OnPostAsync(string? password)
    {
        if (string.IsNullOrEmpty(Name) || string.IsNullOrEmpty(password) || Name.Length > 64 || password.Length > OperatorPasswords.MaximumLength)
        {
            // Refused before a permit is taken or a hash computed, with the status code left at
            // its default.
            Refusal = WrongPassword;
            return Page();
        }
        // The "console\n" prefix keeps this count apart from a player account of the same name.
        if (await limits.TakeLoginAsync(Limits.AddressKey(HttpContext.Connection.RemoteIpAddress), "console\n" + AccountKeys.Of(Name),
            known: false, HttpContext.RequestAborted) is not { } permits)
            return Busy("Too many sign-in attempts: wait a few minutes.");
        var listed = options.Console.Operators.TryGetValue(Name, out var hash) && OperatorPasswords.IsHash(hash);
        // An unlisted name, or one whose setting is not a usable hash, gets the same answer as a
        // wrong password; false from the decoy check means busy, like null from the real one
        // below.
        if (!listed)
            return await passwords.VerifyDecoyAsync(password) ? Wrong() : await BusyAsync(permits);
        if (await passwords.VerifyAsync(hash!, password) is not var (valid, _))
            return await BusyAsync(permits);
        if (!valid)
            return Wrong();
        // As for players, only failed guesses count toward the limits.
        await Limits.ReturnAsync(permits);
        // Signs in under the key as the settings spell it, not as it was typed.
        var name = options.Console.Operators.Keys.First(k => string.Equals(k, Name, StringComparison.OrdinalIgnoreCase));
        await HttpContext.SignInAsync(ConsoleHost.Scheme, ConsoleHost.Principal(name, hash!),
            new AuthenticationProperties { IsPersistent = false, AllowRefresh = false });
        // Back comes from the request, so anything but a local URL falls back to the console's
        // root.
        return LocalRedirect(Back is { Length: > 0 } back && Url.IsLocalUrl(back) ? back : "/");
    }

    private PageResult Wrong()
    {
        Refusal = WrongPassword;
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        return Page();
    }

    private async Task<PageResult> BusyAsync(LoginPermits permits)
    {
        await Limits.ReturnAsync(permits);
        return Busy("The service is busy: try again in a moment.");
    }

    private PageResult Busy(string why)
    {
        Refusal = why;
        Response.StatusCode = StatusCodes.Status429TooManyRequests;
        return Page();
    }
}
