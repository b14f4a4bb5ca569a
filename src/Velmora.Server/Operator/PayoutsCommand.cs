using System.Globalization;
using System.Data.Common;
using Velmora.Protocol;
using Velmora.Server.Economy;
using Velmora.Server.Storage;
using Velmora.Server.Settings;

namespace Velmora.Server.Operator;

/// <summary>
/// The operator's payouts: <c>payouts</c> lists the pending ones as CSV with a total; <c>payouts pay ID…</c>
/// marks them paid; <c>payouts cancel ID</c> gives the cards of a pending one back to its player.
/// </summary>
internal static class PayoutsCommand
{
    public const string Usage = "usage: payouts [list | pay ID... | cancel ID] [--Velmora:DataDirectory=DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var verb = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "list";
        var rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;
        var ids = rest.TakeWhile(a => !a.StartsWith('-')).ToList();
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(rest[ids.Count..])
            .Build();
        var options = configuration.GetSection(ServiceOptions.Section).Get<ServiceOptions>() ?? new ServiceOptions();
        var parsed = ids.Select(i => long.TryParse(i, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : (long?)null).ToList();
        if (parsed.Any(i => i is null))
        {
            errors.WriteLine($"not a payout id: {ids[parsed.FindIndex(i => i is null)]}");
            return 2;
        }
        var chosen = parsed.Select(i => i!.Value).ToList();
        switch (verb)
        {
            case "list" when chosen.Count == 0:
                return List(options, output);
            case "pay" when chosen.Count > 0:
                return Pay(options, chosen, output, errors);
            case "cancel" when chosen.Count == 1:
                return Cancel(options, chosen[0], output, errors);
            default:
                errors.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>The pending payouts, oldest first, as CSV; the last row is the total.</summary>
    public static int List(ServiceOptions options, TextWriter output)
    {
        var database = Database.Open(options);
        try
        {
            var pending = database.Read(EconomyStore.Pending);
            output.WriteLine("id,created_at,pseudo,method,account,cards,amount_eur");
            foreach (var p in pending)
            {
                var when = DateTimeOffset.FromUnixTimeMilliseconds(p.CreatedAt).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
                var method = p.Method == 1 ? "paypal" : "iban";
                output.WriteLine(string.Join(',',
                    p.Id.ToString(CultureInfo.InvariantCulture), when, Cell(p.Pseudo), method, Cell(p.Account),
                    p.Cards.ToString(CultureInfo.InvariantCulture), Money.FormatWireCents(p.Cents)));
            }
            output.WriteLine(string.Join(',', "total", "", "", "", pending.Count.ToString(CultureInfo.InvariantCulture) + " pending",
                pending.Sum(p => p.Cards).ToString(CultureInfo.InvariantCulture), Money.FormatWireCents(pending.Sum(p => p.Cents))));
            return 0;
        }
        finally
        {
            Close(database);
        }
    }

    /// <summary>
    /// Marks the payouts paid, all or none: an unknown or cancelled id changes nothing. Paying one already paid
    /// is no change, so a command run twice is harmless.
    /// </summary>
    public static int Pay(ServiceOptions options, IReadOnlyList<long> ids, TextWriter output, TextWriter errors) =>
        InTransaction(options, db =>
        {
            var found = ids.Distinct().Select(id => (Id: id, Payout: EconomyStore.FindPayout(db, id))).ToList();
            var wrong = found.Where(f => f.Payout is not { Status: "pending" or "paid" }).ToList();
            foreach (var (id, payout) in wrong)
                errors.WriteLine(payout is null ? $"{id}: no such payout" : $"{id}: {payout.Status}, not paid");
            if (wrong.Count > 0)
            {
                errors.WriteLine("nothing marked paid");
                return false;
            }
            foreach (var (id, payout) in found)
            {
                if (payout!.Status == "paid")
                {
                    output.WriteLine($"{id}: already paid");
                    continue;
                }
                EconomyStore.MarkPaid(db, id);
                output.WriteLine($"{id}: paid {Money.FormatWireCents(payout.Cents)} €");
            }
            return true;
        });

    /// <summary>Cancels a pending payout: its cards go back to the player and the money credited is taken off.</summary>
    public static int Cancel(ServiceOptions options, long id, TextWriter output, TextWriter errors) =>
        InTransaction(options, db =>
        {
            switch (EconomyStore.FindPayout(db, id))
            {
                case null:
                    errors.WriteLine($"{id}: no such payout");
                    return false;
                case { Status: "cancelled" }:
                    output.WriteLine($"{id}: already cancelled");
                    return true;
                case { Status: not "pending" } done:
                    errors.WriteLine($"{id}: {done.Status}, cannot be cancelled");
                    return false;
                case { } payout:
                    EconomyStore.Cancel(db, payout);
                    LedgerStore.Record(db, payout.UserId, payout.Cards, "payout cancelled", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    output.WriteLine($"{id}: cancelled, {payout.Cards} cards given back");
                    return true;
            }
        });

    /// <summary>
    /// One change on the service's own database, either provider, beside a running service. A change that says
    /// no (false) has written nothing by then.
    /// </summary>
    private static int InTransaction(ServiceOptions options, Func<DbConnection, bool> change)
    {
        var database = Database.Open(options);
        try
        {
            return database.WriteAsync(change).GetAwaiter().GetResult() ? 0 : 1;
        }
        finally
        {
            Close(database);
        }
    }

    private static void Close(Database database) => database.DisposeAsync().AsTask().GetAwaiter().GetResult();

    // Quoted when needed; a cell a spreadsheet would run as a formula is written as text.
    private static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@')
            text = "'" + text;
        return text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
