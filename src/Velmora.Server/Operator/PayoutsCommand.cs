using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Protocol;
using Velmora.Server.Storage;

namespace Velmora.Server.Operator;

/// <summary>Lists the withdrawals waiting to be paid, oldest first.</summary>
internal static class PayoutsCommand
{
    private sealed record Pending(long Id, long CreatedAt, string Pseudo, long Method, string Account, long Cards, long Cents);

    public static int Run(string[] args, TextWriter output)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();
        var options = configuration.GetSection(ServiceOptions.Section).Get<ServiceOptions>() ?? new ServiceOptions();
        return List(options, output);
    }

    public static int List(ServiceOptions options, TextWriter output)
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
        using var connection = new SqliteConnection(Database.BuildConnectionString(options));
        connection.Open();
        Migrator.Migrate(connection);
        var pending = connection.Query<Pending>(
            """
            SELECT p.id, p.created_at, u.pseudo, p.method, p.account, p.cards, p.cents
            FROM payouts p JOIN users u ON u.id = p.user_id WHERE p.status = 'pending' ORDER BY p.id
            """).ToList();
        var total = 0L;
        foreach (var p in pending)
        {
            var when = DateTimeOffset.FromUnixTimeMilliseconds(p.CreatedAt).ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
            var method = p.Method == 1 ? "PayPal" : "Virement";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{p.Id,6}  {when}  {p.Pseudo,-24}  {method,-8}  {p.Account,-34}  {p.Cards,7} cartes  {Money.FormatWireCents(p.Cents),8} €"));
            total += p.Cents;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{pending.Count} pending withdrawal(s), {Money.FormatWireCents(total)} € in all."));
        return 0;
    }
}
