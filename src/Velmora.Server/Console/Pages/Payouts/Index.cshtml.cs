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

    public void OnGet() => database.Read(db =>
    {
        Pending = EconomyStore.Pending(db);
        ByMethod = ConsoleStore.PendingByMethod(db);
        return 0;
    });

    public IActionResult OnGetCsv()
    {
        var csv = new StringWriter();
        PayoutBook.WriteCsv(csv, database.Read(EconomyStore.Pending));
        return File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "payouts-pending.csv");
    }

    public async Task<IActionResult> OnPostPayAsync(List<long> ids)
    {
        if (ids.Count == 0)
            return Done(new ConsoleDesk.Outcome(false, ["no payout was ticked"]), "/Payouts/Index");
        return Done(await desk.PayAsync(Operator, ids), "/Payouts/Index");
    }
}
