/*
 * Checks CrashReport from both ends: what a dying process leaves on disk and what the next start
 * says about it. The first test runs a separate probe program, since an unhandled exception would
 * take the test process down too, and then reads the folder it was given. The others call Scrub
 * directly, or Write under a fake clock, to pin down what is removed from messages and how many
 * reports are kept.
 */
using System.Diagnostics;
using System.Reflection;
using Microsoft.Extensions.Time.Testing;
using Velmora.Desktop.Platform;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Platform;

public sealed class CrashReportTests
{
    [Fact]
    public void A_process_killed_by_an_exception_leaves_a_report_that_the_next_start_names_once()
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo(ProbeExecutable()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(folder.Path);
        using (var probe = Process.Start(start)!)
        {
            // Both pipes are drained without waiting. Otherwise a probe that filled one with its
            // exception text would block on writing and never exit.
            _ = probe.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            _ = probe.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            Assert.True(probe.WaitForExit(30_000), "the probe ends");
            Assert.NotEqual(0, probe.ExitCode);
        }

        var report = Assert.Single(Directory.GetFiles(folder.Path, "crash-*.txt"));
        // The name carries the UTC time down to the second, at fixed width.
        Assert.Matches(@"crash-\d{8}T\d{6}Z\.txt$", report);
        var text = File.ReadAllText(report);
        Assert.Contains("System.FormatException", text);
        Assert.Contains("thread 'probe'", text);
        Assert.DoesNotContain("hunter2", text);
        Assert.Contains(Path.GetFileName(report), File.ReadAllText(Path.Combine(folder.Path, FileLog.FileName)));

        var log = new ListLog();
        // A new instance on the same folder stands for the next start of the game.
        var next = new CrashReport(folder.Path, log, TimeProvider.System);
        var line = next.TakePrevious();
        Assert.NotNull(line);
        Assert.Contains(report, line);
        Assert.Equal([line], log.Errors);
        // The second call gives null although the report is still on disk, so being announced does
        // not depend on the file being deleted.
        Assert.Null(next.TakePrevious());
        Assert.True(File.Exists(report), "the report stays for the player to send");
    }

    /// <summary>
    /// The secrets sit in quotes, between bars, after an equals sign, or bare as a long hexadecimal
    /// or Base64 run.
    /// </summary>
    [Theory]
    [InlineData("The input string 'hunter2' was not in a correct format.", "hunter2")]
    [InlineData("Unexpected answer \"3|Marie|secret-pass\"", "secret-pass")]
    [InlineData("Bad form pseudo=marie&password=hunter2&code=AB12CD34", "hunter2")]
    [InlineData("Bad form pseudo=marie&password=hunter2&code=AB12CD34", "AB12CD34")]
    [InlineData("Session 9f86d081884c7d659a2feaa0c55ad015 is not the user's", "9f86d081884c7d659a2feaa0c55ad015")]
    [InlineData("Key cGFzc3dvcmQxMjM0NTY3ODkw== refused", "cGFzc3dvcmQxMjM0NTY3ODkw")]
    public void Messages_lose_what_might_be_a_secret(string message, string secret) =>
        Assert.DoesNotContain(secret, CrashReport.Scrub(message));

    /// <summary>
    /// Length alone cannot decide what is removed: GestionGameOnlineController has 27 letters and
    /// stays, while the 24-character Base64 run above has to go.
    /// </summary>
    [Theory]
    [InlineData("Index was outside the bounds of the array.")]
    [InlineData("Object reference not set to an instance of an object.")]
    [InlineData("Expected exactly 1 GameManager but found 2 in GestionGameOnlineController.")]
    public void Messages_without_anything_typed_read_as_they_were(string message) =>
        Assert.Equal(message, CrashReport.Scrub(message));

    [Fact]
    public void Only_the_newest_reports_are_kept()
    {
        using var folder = new TempFolder();
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 1, 0, 0, TimeSpan.Zero));
        var crashes = new CrashReport(folder.Path, new ListLog(), time);
        for (var i = 0; i < CrashReport.Kept + 3; i++)
        {
            Assert.NotNull(crashes.Write(new InvalidOperationException("boom"), "a test"));
            // A minute between writes gives each report its own name, as names differ only by
            // time.
            time.Advance(TimeSpan.FromMinutes(1));
        }

        var kept = Directory.GetFiles(folder.Path, "crash-*.txt").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(CrashReport.Kept, kept.Count);
        // Thirteen reports are written, from 01:00 to 01:12, and ten are kept. Those of minutes
        // 00, 01 and 02 are gone, so 01:03 is the oldest left.
        Assert.Equal("crash-20261224T010300Z.txt", kept[0]);
        Assert.Equal("crash-20261224T011200Z.txt", kept[^1]);
    }

    private static string ProbeExecutable()
    {
        // The folder comes from metadata built into the test assembly; Single throws if the entry
        // is missing or doubled.
        var folder = typeof(CrashReportTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "CrashProbeFolder").Value!;
        var path = Path.GetFullPath(Path.Combine(folder, OperatingSystem.IsWindows() ? "Velmora.CrashProbe.exe" : "Velmora.CrashProbe"));
        Assert.True(File.Exists(path), $"the crash probe is built beside the tests: {path}");
        return path;
    }
}
