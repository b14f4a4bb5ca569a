using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Writes crash-&lt;time&gt;.txt beside the log when an exception ends the game, and says so at the next start.
/// A report holds what a developer needs (version, system, exception types and stack frames) and nothing a
/// player typed: texts that could carry a password, a code, a connection marker or a form are blanked.
/// </summary>
public sealed partial class CrashReport(string folder, ILog log, TimeProvider clock)
{
    public const string Prefix = "crash-";

    /// <summary>Older reports beyond this many are deleted, so a game that crashes at every start cannot fill the disk.</summary>
    public const int Kept = 10;

    /// <summary>What the window's title adds after a crash, until the game closes.</summary>
    public const string TitleNote = "stopped unexpectedly last time; a crash report is in the data folder";

    private const string PendingFileName = "crash-pending";
    private const string Blank = "…";

    private readonly Lock gate = new();

    public string Folder { get; } = folder;

    /// <summary>Reports every exception that ends the process from now on.</summary>
    public void Install() => AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;

    /// <summary>
    /// The one line the start says about a report the last run left, or null. It is said once: the next
    /// start is silent unless the game crashed again.
    /// </summary>
    public string? TakePrevious()
    {
        var pending = Path.Combine(Folder, PendingFileName);
        try
        {
            if (!File.Exists(pending))
                return null;
            var name = File.ReadAllText(pending).Trim();
            File.Delete(pending);
            var report = Path.Combine(Folder, Path.GetFileName(name));
            if (!File.Exists(report))
                return null;
            var line = $"The game stopped unexpectedly last time; its crash report is {report}";
            log.Error(line);
            return line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the report of <paramref name="exception"/>; the path, or null where the folder cannot be written.</summary>
    public string? Write(Exception exception, string where)
    {
        ArgumentNullException.ThrowIfNull(exception);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                var now = clock.GetUtcNow();
                // Two reports in one second (a crash while reporting one) keep both.
                var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
                var path = Path.Combine(Folder, $"{Prefix}{stamp}.txt");
                for (var n = 2; File.Exists(path); n++)
                    path = Path.Combine(Folder, $"{Prefix}{stamp}-{n}.txt");
                File.WriteAllText(path, Text(exception, where, now));
                File.WriteAllText(Path.Combine(Folder, PendingFileName), Path.GetFileName(path));
                Prune();
                log.Error($"Crash: {exception.GetType().Name} in {where}; report written to {path}");
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Crash: {exception.GetType().Name} in {where}; the report cannot be written ({e.GetType().Name})");
                return null;
            }
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
            Write(exception, Thread.CurrentThread.Name is { Length: > 0 } name ? $"thread '{name}'" : $"thread {Environment.CurrentManagedThreadId}");
    }

    private static string Text(Exception exception, string where, DateTimeOffset now)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Velmora {AppVersion.Text} stopped on an unexpected error.");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {now:yyyy-MM-dd HH:mm:ss}Z");
        text.AppendLine(CultureInfo.InvariantCulture, $"Where: {where}");
        text.AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
        text.AppendLine();
        for (var (e, depth) = (exception, 0); e is not null && depth < 8; e = e.InnerException, depth++)
        {
            if (depth > 0)
                text.AppendLine("Caused by:");
            text.AppendLine(CultureInfo.InvariantCulture, $"{e.GetType().FullName}: {Scrub(e.Message)}");
            if (e.StackTrace is { } stack)
                text.AppendLine(stack);
        }
        return text.ToString();
    }

    /// <summary>
    /// An exception's message without what might be a secret: quoted texts (a parse failure quotes its
    /// input), form bodies and long hexadecimal or base64 runs (markers, codes, keys).
    /// </summary>
    public static string Scrub(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var scrubbed = Quoted().Replace(message, m => m.Value[0] + Blank + m.Value[^1]);
        scrubbed = FormField().Replace(scrubbed, m => m.Groups[1].Value + "=" + Blank);
        // Long hexadecimal runs, and long runs mixing letters and digits, are markers, codes or keys.
        return LongToken().Replace(scrubbed, m => m.Value.Any(char.IsDigit) ? Blank : m.Value);
    }

    private void Prune()
    {
        var reports = new DirectoryInfo(Folder).GetFiles(Prefix + "*.txt").OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        foreach (var old in reports.Skip(Kept))
            old.Delete();
    }

    [GeneratedRegex("'[^']*'|\"[^\"]*\"|«[^»]*»")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"([\w.-]+)=[^&\s]*")]
    private static partial Regex FormField();

    [GeneratedRegex(@"[A-Za-z0-9+/_-]{16,}={0,2}")]
    private static partial Regex LongToken();
}
