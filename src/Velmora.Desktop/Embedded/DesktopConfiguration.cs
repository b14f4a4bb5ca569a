using Microsoft.Extensions.Configuration;

namespace Velmora.Desktop.Embedded;

/// <summary>
/// The build's settings, section <c>Velmora</c>, from appsettings.json beside the program, then environment
/// variables <c>VELMORA__…</c>, then the command line (<c>--Velmora:Key value</c> or <c>--Velmora:Key=value</c>),
/// each overriding the one before. Keys are relative to the section: <c>Velmora:ServiceBaseAddress</c> is
/// read by the game as <c>ServiceBaseAddress</c>.
/// </summary>
public static class DesktopConfiguration
{
    public const string Section = "Velmora";
    public const string FileName = "appsettings.json";

    public static Dictionary<string, string> Load(IReadOnlyList<string> args, string? directory = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var root = new ConfigurationBuilder()
            .SetBasePath(directory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddInMemoryCollection(SectionArguments(args))
            .Build();
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var section = root.GetSection(Section);
        foreach (var (key, value) in section.AsEnumerable(makePathsRelative: true))
        {
            if (value is not null)
                values[key] = value;
        }
        return values;
    }

    /// <summary>
    /// Only the arguments naming a key of the section: the desktop's own switches (<c>--dev-account</c>,
    /// <c>--screenshot</c>, bare flags) are not configuration and would trip the framework's parser.
    /// </summary>
    internal static IEnumerable<KeyValuePair<string, string?>> SectionArguments(IReadOnlyList<string> args)
    {
        var prefix = "--" + Section + ":";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                continue;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
                yield return new(arg[2..equals], arg[(equals + 1)..]);
            else if (i + 1 < args.Count)
                yield return new(arg[2..], args[++i]);
        }
    }
}
