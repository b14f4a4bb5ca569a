using Velmora.Server.Settings;

namespace Velmora.Server.Operator;

/// <summary>
/// The service itself, run from the command line: a wrong setting, a database that cannot be opened or an address
/// that cannot be listened on ends the start with one line per fault on standard error and exit code 1.
/// </summary>
internal static class ServiceCommand
{
    public const string Usage = """
        usage: Velmora.Server [--urls URL[;URL…]] [--Velmora:KEY=VALUE…]   runs the service
               Velmora.Server payouts [list | pay ID… | cancel ID]        the withdrawals to pay (payouts --help)
               Velmora.Server notice [show | set … | clear]               the server notice (notice --help)
               Velmora.Server console-password NAME                       the setting that lets an operator into the console
        Settings come from appsettings.json beside the program, VELMORA__KEY variables, then the command line.
        Exit codes: 0 stopped normally, 1 could not start (the reason on standard error).
        """;

    /// <param name="stop">Stops a service that started (tests); the process's own signals stop it otherwise.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop = default)
    {
        if (args.Any(IsHelp))
        {
            output.WriteLine(Usage);
            return 0;
        }
        var builder = VelmoraService.CreateBuilder(args);
        if (ServiceConfiguration.Read(builder.Configuration, out var problems) is not { } options)
            return Refuse(errors, problems);
        WebApplication app;
        try
        {
            app = VelmoraService.Build(builder, options);
        }
        catch (StartFailure failure)
        {
            return Refuse(errors, failure.Problems);
        }
        await using (app.ConfigureAwait(false))
        {
            try
            {
                await app.StartAsync(stop).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                // Kestrel's own words name the address: "Failed to bind to address http://…: address already in use."
                return Refuse(errors, [e.Message]);
            }
#pragma warning disable CA1031 // whatever stops the start is told in one line, not a stack trace
            catch (Exception e)
#pragma warning restore CA1031
            {
                return Refuse(errors, [$"The service could not start: {e.GetType().Name}: {e.Message}"]);
            }
            await app.WaitForShutdownAsync(stop).ConfigureAwait(false);
        }
        return 0;
    }

    public static bool IsHelp(string arg) => arg is "--help" or "-h" or "-?" or "help";

    private static int Refuse(TextWriter errors, IEnumerable<string> problems)
    {
        foreach (var problem in problems)
            errors.WriteLine(problem);
        return 1;
    }
}
