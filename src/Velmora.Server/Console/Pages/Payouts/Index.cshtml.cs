/*
 * Lists the pending payouts for the operator, exports them as CSV and pays the ticked ones through
 * the desk. Each handler reads or changes the database anew, so the CSV holds what is pending at
 * download time, which may differ from the page on screen.
 */
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Velmora.Server.Economy;
using Velmora.Server.Storage;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>The pending payouts with their totals, paid several at once; the CSV the <c>payouts</c> command writes.</summary>
internal sealed class PayoutsModel(Database database, ConsoleDesk desk) : ConsolePage
{
    public List<EconomyStore.PendingPayout> Pending { get; private set; } = [];

    public List<(long Method, long Count, long Cards, long Cents)> ByMethod { get; private set; } = [];

    /// <summary>
    /// Rows and totals are loaded inside one read, one query after the other.
    /// </summary>
    public Task OnGetAsync() => database.ReadAsync(async (db, cancel) =>
    {
        Pending = await EconomyStore.PendingAsync(db, cancel);
        ByMethod = await ConsoleStore.PendingByMethodAsync(db, cancel);
        return 0;
    }, HttpContext.RequestAborted);

    public async Task<IActionResult> OnGetCsvAsync()
    {
        var csv = new StringWriter();
        PayoutBook.WriteCsv(csv, await database.ReadAsync(EconomyStore.PendingAsync, HttpContext.RequestAborted));
        return File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "payouts-pending.csv");
    }

    public async Task<IActionResult> OnPostPayAsync(List<long> ids)
    {
        // With no box ticked, the operator gets a refusal and the desk is not called.
        if (ids.Count == 0)
            return Done(new ConsoleDesk.Outcome(false, ["no payout was ticked"]), "/Payouts/Index");
        return Done(await desk.PayAsync(Operator, ids), "/Payouts/Index");
    }
}
