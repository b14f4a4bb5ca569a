using Velmora.Server.Settings;
using Velmora.Server.Storage;

namespace Velmora.Server.Operator;

/// <summary>
/// What the operator's commands share: their settings arguments, read and checked as the service reads and checks
/// its own, and the opening of the service's database. Exit codes: 2 a malformed command or a wrong setting, 1 a
/// refusal or a database that cannot be opened; each says why in one line per fault on standard error.
/// </summary>
internal static class CommandSettings
{
    public const int Done = 0;
    public const int Refused = 1;
    public const int Malformed = 2;

    /// <summary>
    /// The options that <paramref name="settings"/> (<c>--Velmora:Key=value</c> or <c>--Velmora:Key value</c>), the
    /// environment and <c>appsettings.json</c> give; null once every fault is written to <paramref name="errors"/>.
    /// </summary>
    public static ServiceOptions? Read(IReadOnlyList<string> settings, string usage, TextWriter errors)
    {
        for (var i = 0; i < settings.Count; i++)
        {
            var arg = settings[i];
            if (!arg.StartsWith("--" + ServiceOptions.Section + ":", StringComparison.OrdinalIgnoreCase))
            {
                errors.WriteLine($"not a setting: {arg} (settings read --{ServiceOptions.Section}:Key=value)");
                errors.WriteLine(usage);
                return null;
            }
            if (arg.Contains('=', StringComparison.Ordinal))
                continue;
            // "--Velmora:Key value": the value is the next argument, unless that is a switch of its own.
            if (++i == settings.Count || settings[i].StartsWith("--", StringComparison.Ordinal))
            {
                errors.WriteLine($"no value for {arg}");
                return null;
            }
        }
        if (ServiceConfiguration.Read(ServiceConfiguration.ForCommand([.. settings]), out var problems) is { } options)
            return options;
        foreach (var problem in problems)
            errors.WriteLine(problem);
        return null;
    }

    /// <summary>Runs <paramref name="work"/> on the service's database, closed after it, whatever happens.</summary>
    public static int WithDatabase(ServiceOptions options, TextWriter errors, Func<Database, int> work)
    {
        Database database;
        try
        {
            database = Database.Open(options);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException
                                      or TimeoutException or System.Net.Sockets.SocketException)
        {
            errors.WriteLine($"The database ({Database.Describe(options)}) cannot be opened: {e.Message}");
            return Refused;
        }
        try
        {
            return work(database);
        }
        finally
        {
            database.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
