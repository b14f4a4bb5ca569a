/*
 * Lists paid payouts filtered by pseudo and day, as a page or as a CSV download. Both handlers go
 * through SearchAsync, so they share the filters and the MaxRows cap. The filters live in the
 * query string, which lets CsvLink repeat the current search.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Velmora.Server.Economy;
using Velmora.Server.Storage;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>The paid payouts, searched by pseudo (prefix, any case) and by the UTC day they were paid.</summary>
internal sealed class HistoryModel(Database database) : ConsolePage
{
    public const int MaxRows = 500;

    [BindProperty(SupportsGet = true)]
    public string? Pseudo { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? From { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? To { get; set; }

    public string? Refusal { get; private set; }

    public List<ConsoleStore.PayoutView> Rows { get; private set; } = [];

    public string CsvLink => "/payouts/history?handler=csv&pseudo=" + Uri.EscapeDataString(Pseudo ?? "")
        + "&from=" + Uri.EscapeDataString(From ?? "") + "&to=" + Uri.EscapeDataString(To ?? "");

    public async Task OnGetAsync() => Rows = await SearchAsync() ?? [];

    public async Task<IActionResult> OnGetCsvAsync()
    {
        if (await SearchAsync() is not { } rows)
            return BadRequest();
        var csv = new StringWriter();
        PayoutBook.WriteCsv(csv,
            rows.Select(p => new EconomyStore.PendingPayout(p.Id, p.CreatedAt, p.Pseudo, p.Method, p.Account, p.Cards, p.Cents)).ToList(), "paid");
        return File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "payouts-paid.csv");
    }

    /// <summary>
    /// Null means a date could not be read, as opposed to an empty list for no match: the page then
    /// shows Refusal with no rows, and the CSV handler answers 400.
    /// </summary>
    private async Task<List<ConsoleStore.PayoutView>?> SearchAsync()
    {
        var (fromOk, from) = Day(From);
        var (toOk, to) = Day(To);
        if (!fromOk || !toOk)
        {
            Refusal = "A date is written 2026-12-31.";
            return null;
        }
        var pseudo = string.IsNullOrWhiteSpace(Pseudo) ? null : Pseudo.Trim();
        // A longer pseudo is cut to its first 64 characters, not refused.
        if (pseudo is { Length: > 64 })
            pseudo = pseudo[..64];
        // "to" is the last day included.
        return await database.ReadAsync((db, cancel) => ConsoleStore.PaidAsync(db, pseudo, from, to + 86_400_000, MaxRows, cancel),
            HttpContext.RequestAborted);
    }

    /// <summary>
    /// Turns a day into its UTC midnight in Unix milliseconds: "1970-01-02" gives 86400000. Blank
    /// text is valid and gives null, which stays null when SearchAsync adds a day to it.
    /// </summary>
    private static (bool Ok, long? At) Day(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return (true, null);
        return DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? (true, new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds())
            : (false, null);
    }
}
