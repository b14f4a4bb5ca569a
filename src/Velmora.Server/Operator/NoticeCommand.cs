/*
 * Parses the arguments left after `notice`, then reads or changes the stored notice. Run takes out
 * its own options first, so that what remains can be checked as settings, and refuses malformed
 * input before any database is opened. Set and clear both go through Change, which waits for the
 * write and then calls Show, so each command ends by printing the notice now in force.
 * NoticeService merges the stored row with the configuration, and CommandSettings supplies the
 * options, the database and the exit codes.
 */
using System.Globalization;
using Velmora.Server.Rankings;
using Velmora.Server.Storage;
using Velmora.Server.Settings;

namespace Velmora.Server.Operator;

/// <summary>
/// The operator's server notice: <c>notice</c> shows the one sent, <c>notice set</c> sets the text, the flag and the
/// current version, <c>notice clear</c> goes back to the configuration's. A running service sends the change within
/// a second.
/// </summary>
internal static class NoticeCommand
{
    public const string Usage = """
        usage: notice [show | set [--text TEXT] [--flag FLAG] [--version N] | clear] [--Velmora:KEY=VALUE...]
          show (the default)  the notice the games are sent, and where it comes from
          set                 changes the text, the flag or the current version (major*10000 + minor*100 + patch);
                              what is not given keeps its value
          clear               back to the configuration's notice
        The settings are the service's, checked as the service checks them: --Velmora:DataDirectory=DIR, or
        --Velmora:Database:Provider=postgres --Velmora:ConnectionString=...
        Exit codes: 0 done, 1 the database cannot be opened, 2 a malformed command or a wrong setting; the reason on
        standard error.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var verb = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "show";
        var rest = (args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args).ToList();
        // Each Take shortens rest, so these must run before rest is searched for help or read as
        // settings; a text of "--help" is then a value, not a request.
        var text = Take(rest, "--text");
        var flag = Take(rest, "--flag");
        var version = Take(rest, "--version");
        if (verb == "help" || rest.Any(a => a is "--help" or "-h"))
        {
            output.WriteLine(Usage);
            return CommandSettings.Done;
        }
        // An option given to a verb other than set blanks the verb, which the usage check below
        // refuses, so `show --flag x` does not silently ignore the flag.
        if (verb != "set" && (text ?? flag ?? version) is not null)
            verb = "";
        int? number = null;
        if (version is not null)
        {
            // Digits only: 10203 stands for 1.2.3, while "1.2.3", "-1" and anything beyond an int
            // are refused.
            if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            {
                errors.WriteLine($"not a version number: {version} (major·10000 + minor·100 + patch)");
                return CommandSettings.Malformed;
            }
            number = parsed;
        }
        // An option not given is null and passes; only the first fault found is reported.
        if ((NoticeService.Problem(text) ?? NoticeService.Problem(flag)) is { } problem)
        {
            errors.WriteLine(problem);
            return CommandSettings.Malformed;
        }
        // A set must change something, so it needs at least one of its three options.
        if (verb is not ("show" or "clear") && !(verb == "set" && (text ?? flag ?? version) is not null))
        {
            errors.WriteLine(Usage);
            return CommandSettings.Malformed;
        }
        if (CommandSettings.Read(rest, Usage, errors) is not { } options)
            return CommandSettings.Malformed;
        // Only three verbs get this far, so the last arm is clear.
        return CommandSettings.WithDatabase(options, errors, database => verb switch
        {
            "show" => Show(database, options, output),
            "set" => Set(database, options, text, flag, number, output),
            _ => Change(database, options, db => NoticeStore.Clear(db), output),
        });
    }

    private static int Show(Database database, ServiceOptions options, TextWriter output)
    {
        var (text, flag, version, set) = NoticeService.CurrentAsync(database, options).GetAwaiter().GetResult();
        output.WriteLine(set ? "set by the operator" : "from the configuration");
        output.WriteLine("text: " + text);
        output.WriteLine("flag: " + flag);
        output.WriteLine("version: " + version.ToString(CultureInfo.InvariantCulture));
        return CommandSettings.Done;
    }

    /// <summary>What is not given keeps its value: the stored one, else the configuration's.</summary>
    private static int Set(Database database, ServiceOptions options, string? text, string? flag, int? version, TextWriter output) =>
        Change(database, options, db =>
        {
            // Null keeps the old value, but an empty text or flag is a value and replaces it.
            NoticeService.Set(db, options, text, flag, version, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return 1;
        }, output);

    /// <summary>
    /// The row count that change returns is ignored: clearing when nothing is stored also succeeds.
    /// </summary>
    private static int Change(Database database, ServiceOptions options, Func<System.Data.Common.DbConnection, int> change, TextWriter output)
    {
        database.WriteAsync(change).GetAwaiter().GetResult();
        return Show(database, options, output);
    }

    /// <summary>Removes "--name value" from the arguments and gives the value.</summary>
    private static string? Take(List<string> args, string name)
    {
        var at = args.IndexOf(name);
        // A name without a value stays in the list, so it is refused later instead of being
        // dropped; so does a second use of the same name, as only the first is taken.
        if (at < 0 || at + 1 >= args.Count)
            return null;
        var value = args[at + 1];
        args.RemoveRange(at, 2);
        return value;
    }
}
