using System.Data.Common;
using System.Globalization;
using Velmora.Protocol;

namespace Velmora.Server.Economy;

/// <summary>
/// The operator's payouts, shared by the <c>payouts</c> command and the console: paying and cancelling inside a
/// change, and the CSV list a spreadsheet opens safely.
/// </summary>
internal static class PayoutBook
{
    public const string CsvHeader = "id,created_at,pseudo,method,account,cards,amount_eur";

    /// <summary>What one payout of a pay or a cancel was, or why it was refused.</summary>
    public sealed record Line(long Id, EconomyStore.Payout? Payout, string Message, bool Refused);

    /// <summary>
    /// Marks the payouts paid, all or none: an unknown or cancelled id changes nothing (then every line says why
    /// and <c>Done</c> is false). One already paid is no change, so paying twice is harmless.
    /// </summary>
    public static (bool Done, List<Line> Lines) Pay(DbConnection db, IEnumerable<long> ids, long now)
    {
        var found = ids.Distinct().Select(id => (Id: id, Payout: EconomyStore.FindPayout(db, id))).ToList();
        var wrong = found.Where(f => f.Payout is not { Status: "pending" or "paid" })
            .Select(f => new Line(f.Id, f.Payout, f.Payout is null ? $"{f.Id}: no such payout" : $"{f.Id}: {f.Payout.Status}, not paid", true))
            .ToList();
        if (wrong.Count > 0)
            return (false, wrong);
        var lines = new List<Line>();
        foreach (var (id, payout) in found)
        {
            if (payout!.Status == "paid")
            {
                lines.Add(new Line(id, payout, $"{id}: already paid", false));
                continue;
            }
            EconomyStore.MarkPaid(db, id, now);
            lines.Add(new Line(id, payout, $"{id}: paid {Money.FormatWireCents(payout.Cents)} €", false));
        }
        return (true, lines);
    }

    /// <summary>
    /// Cancels a pending payout: its cards go back to the player, the money credited is taken off and the ledger
    /// says so. One already cancelled is no change; a paid one cannot be cancelled.
    /// </summary>
    public static Line Cancel(DbConnection db, long id, long now)
    {
        switch (EconomyStore.FindPayout(db, id))
        {
            case null:
                return new Line(id, null, $"{id}: no such payout", true);
            case { Status: "cancelled" } done:
                return new Line(id, done, $"{id}: already cancelled", false);
            case { Status: not "pending" } done:
                return new Line(id, done, $"{id}: {done.Status}, cannot be cancelled", true);
            case { } payout:
                EconomyStore.Cancel(db, payout);
                LedgerStore.Record(db, payout.UserId, payout.Cards, "payout cancelled", now);
                return new Line(id, payout, $"{id}: cancelled, {payout.Cards} cards given back", false);
        }
    }

    /// <summary>The rows as CSV, oldest first as given, and a last row with the count and the totals.</summary>
    public static void WriteCsv(TextWriter output, IReadOnlyCollection<EconomyStore.PendingPayout> rows, string counted = "pending")
    {
        output.WriteLine(CsvHeader);
        foreach (var p in rows)
        {
            output.WriteLine(string.Join(',',
                p.Id.ToString(CultureInfo.InvariantCulture), Timestamp(p.CreatedAt), Cell(p.Pseudo), MethodName(p.Method), Cell(p.Account),
                p.Cards.ToString(CultureInfo.InvariantCulture), Money.FormatWireCents(p.Cents)));
        }
        output.WriteLine(string.Join(',', "total", "", "", "", rows.Count.ToString(CultureInfo.InvariantCulture) + " " + counted,
            rows.Sum(p => p.Cards).ToString(CultureInfo.InvariantCulture), Money.FormatWireCents(rows.Sum(p => p.Cents))));
    }

    public static string MethodName(long method) => method == 1 ? "paypal" : "iban";

    public static string Timestamp(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    // Quoted when needed; a cell a spreadsheet would run as a formula is written as text.
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@')
            text = "'" + text;
        return text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
