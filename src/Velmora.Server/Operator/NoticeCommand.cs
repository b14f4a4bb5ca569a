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
    public const string Usage =
        "usage: notice [show | set [--text TEXT] [--flag FLAG] [--version N] | clear] [--Velmora:DataDirectory=DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var verb = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "show";
        var rest = (args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args).ToList();
        var text = Take(rest, "--text");
        var flag = Take(rest, "--flag");
        var version = Take(rest, "--version");
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(rest.ToArray())
            .Build();
        var options = configuration.GetSection(ServiceOptions.Section).Get<ServiceOptions>() ?? new ServiceOptions();
        if (verb != "set" && (text ?? flag ?? version) is not null)
            verb = "";
        int? number = null;
        if (version is not null)
        {
            if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            {
                errors.WriteLine($"not a version number: {version} (major·10000 + minor·100 + patch)");
                return 2;
            }
            number = parsed;
        }
        if ((NoticeService.Problem(text) ?? NoticeService.Problem(flag)) is { } problem)
        {
            errors.WriteLine(problem);
            return 2;
        }
        switch (verb)
        {
            case "show":
                return Show(options, output);
            case "set" when (text ?? flag ?? version) is not null:
                return Set(options, text, flag, number, output);
            case "clear":
                return Change(options, db => NoticeStore.Clear(db), output);
            default:
                errors.WriteLine(Usage);
                return 2;
        }
    }

    private static int Show(ServiceOptions options, TextWriter output)
    {
        var database = Database.Open(options);
        try
        {
            var (text, flag, version, set) = database.Read(db => NoticeService.Current(db, options));
            output.WriteLine(set ? "set by the operator" : "from the configuration");
            output.WriteLine("text: " + text);
            output.WriteLine("flag: " + flag);
            output.WriteLine("version: " + version.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            database.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>What is not given keeps its value: the stored one, else the configuration's.</summary>
    private static int Set(ServiceOptions options, string? text, string? flag, int? version, TextWriter output) =>
        Change(options, db =>
        {
            NoticeService.Set(db, options, text, flag, version, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return 1;
        }, output);

    private static int Change(ServiceOptions options, Func<System.Data.Common.DbConnection, int> change, TextWriter output)
    {
        var database = Database.Open(options);
        try
        {
            database.WriteAsync(change).GetAwaiter().GetResult();
        }
        finally
        {
            database.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return Show(options, output);
    }

    /// <summary>Removes "--name value" from the arguments and gives the value.</summary>
    private static string? Take(List<string> args, string name)
    {
        var at = args.IndexOf(name);
        if (at < 0 || at + 1 >= args.Count)
            return null;
        var value = args[at + 1];
        args.RemoveRange(at, 2);
        return value;
    }
}
