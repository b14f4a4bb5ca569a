using System.Data.Common;
using System.Globalization;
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
    public const string Usage = """
        usage: payouts [list | pay ID... | cancel ID] [--Velmora:KEY=VALUE...]
          list (the default)  the pending payouts as CSV, oldest first, then a total row
          pay ID...           marks those payouts paid, all or none
          cancel ID           cancels a pending payout: its cards go back to the player
        The settings are the service's, checked as the service checks them: --Velmora:DataDirectory=DIR, or
        --Velmora:Database:Provider=postgres --Velmora:ConnectionString=...
        Exit codes: 0 done, 1 refused or the database cannot be opened (nothing changed), 2 a malformed command or a
        wrong setting; the reason on standard error.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var verb = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "list";
        var rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;
        var ids = rest.TakeWhile(a => !a.StartsWith('-')).ToList();
        var settings = rest[ids.Count..];
        if (verb == "help" || settings.Any(a => a is "--help" or "-h"))
        {
            output.WriteLine(Usage);
            return CommandSettings.Done;
        }
        var parsed = ids.Select(i => long.TryParse(i, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : (long?)null).ToList();
        if (parsed.Any(i => i is null))
        {
            errors.WriteLine($"not a payout id: {ids[parsed.FindIndex(i => i is null)]}");
            return CommandSettings.Malformed;
        }
        var chosen = parsed.Select(i => i!.Value).ToList();
        if ((verb, chosen.Count) is not (("list", 0) or ("pay", > 0) or ("cancel", 1)))
        {
            errors.WriteLine(Usage);
            return CommandSettings.Malformed;
        }
        // A wrong setting is refused before any database is opened: with a mistyped provider the list would come
        // from another, empty database and say nobody is owed anything.
        if (CommandSettings.Read(settings, Usage, errors) is not { } options)
            return CommandSettings.Malformed;
        return verb switch
        {
            "list" => List(options, output, errors),
            "pay" => Pay(options, chosen, output, errors),
            _ => Cancel(options, chosen[0], output, errors),
        };
    }

    /// <summary>The pending payouts, oldest first, as CSV; the last row is the total.</summary>
    public static int List(ServiceOptions options, TextWriter output, TextWriter? errors = null) =>
        CommandSettings.WithDatabase(options, errors ?? Console.Error, database =>
        {
            PayoutBook.WriteCsv(output, database.ReadAsync(EconomyStore.PendingAsync).GetAwaiter().GetResult());
            return CommandSettings.Done;
        });

    /// <summary>Marks the payouts paid, all or none (see <see cref="PayoutBook.Pay"/>).</summary>
    public static int Pay(ServiceOptions options, IReadOnlyList<long> ids, TextWriter output, TextWriter errors) =>
        InTransaction(options, errors, db =>
        {
            var (done, lines) = PayoutBook.Pay(db, ids, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            foreach (var line in lines)
                (line.Refused ? errors : output).WriteLine(line.Message);
            if (!done)
                errors.WriteLine("nothing marked paid");
            return done;
        });

    /// <summary>Cancels a pending payout: its cards go back to the player and the money credited is taken off.</summary>
    public static int Cancel(ServiceOptions options, long id, TextWriter output, TextWriter errors) =>
        InTransaction(options, errors, db =>
        {
            var line = PayoutBook.Cancel(db, id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            (line.Refused ? errors : output).WriteLine(line.Message);
            return !line.Refused;
        });

    /// <summary>
    /// One change on the service's own database, either provider, beside a running service. A change that says
    /// no (false) has written nothing by then.
    /// </summary>
    private static int InTransaction(ServiceOptions options, TextWriter errors, Func<DbConnection, bool> change) =>
        CommandSettings.WithDatabase(options, errors, database =>
            database.WriteAsync(change).GetAwaiter().GetResult() ? CommandSettings.Done : CommandSettings.Refused);
}
