using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>What every console page shares: the operator signed in, the message of the last change, the formats.</summary>
internal abstract class ConsolePage : PageModel
{
    /// <summary>The lines the last change said, shown once on the page it led back to.</summary>
    [TempData]
    public string? Said { get; set; }

    [TempData]
    public bool SaidRefused { get; set; }

    internal string Operator => User.Identity?.Name ?? throw new InvalidOperationException("No operator signed in.");

    internal IActionResult Done(ConsoleDesk.Outcome outcome, string page, object? values = null)
    {
        Said = string.Join("\n", outcome.Lines);
        SaidRefused = !outcome.Done;
        return RedirectToPage(page, values);
    }

    public static string Euros(long cents) => (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " €";

    public static string Count(long value) => value.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    public static string When(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    public static string When(long? unixMilliseconds) => unixMilliseconds is { } at ? When(at) : "—";

    public static string Method(long method) => method == 1 ? "PayPal" : "IBAN";
}
