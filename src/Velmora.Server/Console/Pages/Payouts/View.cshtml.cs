/*
 * Shows a single payout and passes its payment or cancellation to the desk, then redirects back so
 * that the page reloads the payout's state.
 */
using Microsoft.AspNetCore.Mvc;
using Velmora.Server.Storage;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>One payout, paid or cancelled from here.</summary>
internal sealed class PayoutModel(Database database, ConsoleDesk desk) : ConsolePage
{
    public ConsoleStore.PayoutView? Payout { get; private set; }

    public async Task<IActionResult> OnGetAsync(long id)
    {
        Payout = await database.ReadAsync((db, cancel) => ConsoleStore.PayoutAsync(db, id, cancel), HttpContext.RequestAborted);
        return Payout is null ? NotFound() : Page();
    }

    /// <summary>
    /// Uses the same desk call as the list of pending payouts, with a single id.
    /// </summary>
    public async Task<IActionResult> OnPostPayAsync(long id) => Done(await desk.PayAsync(Operator, [id]), "/Payouts/View", new { id });

    /// <summary>
    /// Cancelling needs the ticked box; paying does not.
    /// </summary>
    public async Task<IActionResult> OnPostCancelAsync(long id, bool confirm) =>
        Done(confirm ? await desk.CancelAsync(Operator, id) : new ConsoleDesk.Outcome(false, ["tick the box to cancel"]),
            "/Payouts/View", new { id });
}
