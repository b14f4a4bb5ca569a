/*
 * Runs the game as real processes against a temporary folder and checks two starts that cannot go
 * ahead as usual: one while another game already uses the same folder, and one whose data or
 * configuration folder refuses writes. The first test keeps a game running, follows it through its
 * log file with WaitFor, and compares the listings that Files gives before and after the second
 * start. The second test needs a single run and judges it by its exit code, its error output and
 * the absence of a picture. xUnit builds a new instance for each case, so no two cases share a
 * folder.
 */
using System.Diagnostics;

namespace Velmora.Desktop.Tests.Window;

/// <summary>Starts the game cannot make its own: a second one on the same folders, folders it cannot write.</summary>
public sealed class InstanceTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-instance-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DirectWindowFact]
    public void A_second_start_brings_the_first_forward_and_leaves_its_files_alone()
    {
        // A game past its first start, so that it has no settings to store of its own accord.
        var config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "settings.json"),
            """{ "version": 1, "ints": { "langue": 1, "premiereConnexion": 1 }, "floats": { "tempsAvisGoogle": -1000 } }""");
        using var first = DesktopProcess.StartOnDisplay(folder, "--size", "600x800");
        var log = Path.Combine(folder, "data", "velmora.log");
        try
        {
            // The listing is taken only once this line is logged: files the first game writes
            // while starting would otherwise look like changes made by the second start.
            WaitFor(first, log, "Embedded web service listening");
            var before = Files();
            var logBefore = File.ReadAllLines(log);

            var second = DesktopProcess.Run(folder, Timeout, "--size", "600x800");

            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("Velmora is already running: its window is brought to the front.", second.Output, StringComparison.Ordinal);
            // The first game may log the request after the second process has ended, so this waits
            // for the line instead of reading the log once.
            WaitFor(first, log, "brought to the front for a second start");
            Assert.Equal(before, Files());
            // The log holds the first game's lines only, whole.
            var added = File.ReadAllLines(log)[logBefore.Length..];
            // The old lines must remain an unchanged prefix: with 40 lines before, the first 40
            // are compared here and those from index 40 on are checked as additions.
            Assert.Equal(logBefore, File.ReadAllLines(log)[..logBefore.Length]);
            // Lines of two writers mixed together would break this pattern of a UTC time followed
            // by a level.
            Assert.All(added, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z (INFO |ERROR) ", l));
            Assert.Contains(added, l => l.EndsWith("Window: brought to the front for a second start", StringComparison.Ordinal));
            Assert.False(first.HasExited);
        }
        finally
        {
            if (!first.HasExited)
                first.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end; without this wait the next start could
            // still meet a running game.
            first.WaitForExit();
        }

        // Once the first has ended, a start is a game again.
        var next = DesktopProcess.Run(folder, Timeout, "--screenshot", Path.Combine(folder, "next.png"), "--frames", "2");
        Assert.True(next.ExitCode == 0, next.ToString());
    }

    public static TheoryData<string> Folders => new() { "VELMORA_DATA_DIR", "VELMORA_CONFIG_DIR" };

    [LinuxTheory]
    [MemberData(nameof(Folders))]
    public void A_folder_that_cannot_be_written_is_named_and_the_game_exits_with_1(string variable)
    {
        // A folder made read-only stops anyone but root; a read-only file system stops root too.
        if (OperatingSystem.IsWindows())
            return;
        var unwritable = Environment.UserName == "root" ? "/proc/velmora-test" : Path.Combine(folder, "read-only");
        if (!unwritable.StartsWith("/proc", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(unwritable);
            // Read and execute without write: the folder can be listed and entered, but nothing
            // can be created in it.
            File.SetUnixFileMode(unwritable, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        var run = DesktopProcess.Run(folder, Timeout, new Dictionary<string, string?> { [variable] = unwritable },
            "--screenshot", Path.Combine(folder, "none.png"));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"the folder {unwritable} cannot be written", run.Errors, StringComparison.Ordinal);
        Assert.Contains(variable, run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "none.png")));
        if (!unwritable.StartsWith("/proc", StringComparison.Ordinal))
            File.SetUnixFileMode(unwritable, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Gives one line per file with its relative path, length and last write time, so a rewrite
    /// with the same content still shows. Enumeration order is not guaranteed, hence the sort. The
    /// log is left out because the first game adds to it when the second starts.
    /// </summary>
    private List<string> Files() =>
        [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "velmora.log")
            .Select(f => $"{Path.GetRelativePath(folder, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}")
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Polls every 50 ms until the text is in the log, the game ends or the timeout passes. The
    /// loop does not say which happened, so the asserts after it do. The whole log is searched, so
    /// a text already logged earlier is found at once.
    /// </summary>
    private static void WaitFor(Process game, string log, string text)
    {
        var waited = Stopwatch.StartNew();
        while (!game.HasExited && waited.Elapsed < Timeout && !(File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal)))
            Thread.Sleep(50);
        Assert.False(game.HasExited, $"the game ended before the log said \"{text}\"");
        Assert.Contains(text, ReadShared(log), StringComparison.Ordinal);
    }

    /// <summary>
    /// The game keeps writing to its log while the test reads, so the share mode has to allow a
    /// writer.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
