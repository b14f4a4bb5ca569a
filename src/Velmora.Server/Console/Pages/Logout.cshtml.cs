using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>Signing out is a form (a link could be followed by any page); a visit only leads back.</summary>
internal sealed class LogoutModel : ConsolePage
{
    public IActionResult OnGet() => RedirectToPage("/Index");

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(ConsoleHost.Scheme);
        return RedirectToPage("/Login");
    }
}
