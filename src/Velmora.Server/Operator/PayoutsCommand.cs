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
            PayoutBook.WriteCsv(output, database.Read(EconomyStore.Pending));
            return 0;
        }
        finally
        {
            Close(database);
        }
    }

    /// <summary>Marks the payouts paid, all or none (see <see cref="PayoutBook.Pay"/>).</summary>
    public static int Pay(ServiceOptions options, IReadOnlyList<long> ids, TextWriter output, TextWriter errors) =>
        InTransaction(options, db =>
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
        InTransaction(options, db =>
        {
            var line = PayoutBook.Cancel(db, id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            (line.Refused ? errors : output).WriteLine(line.Message);
            return !line.Refused;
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
}
