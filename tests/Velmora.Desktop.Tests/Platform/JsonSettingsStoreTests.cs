/*
 * Exercises JsonSettingsStore on a real folder: one store writes and a second one on the same
 * folder reads, so the file is checked and not the first store's memory. Timed writes run on a
 * FakeTimeProvider, which lets seconds of frames pass without waiting. Damaged files are planted
 * before a store opens, and a separate writer process that dies in mid-write shows whether the
 * file is replaced whole. xUnit makes a new instance for each test case, so the folder and the log
 * are shared only by the steps of one case.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Velmora.Desktop.Platform;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Platform;

public sealed class JsonSettingsStoreTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ListLog log = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        using (var store = new JsonSettingsStore(folder.Path, log))
        {
            store.SetInt("langue", 1);
            store.SetInt("compteurPub", int.MinValue);
            store.SetFloat("tempsAvisGoogle", -1000f);
            store.SetFloat("precise", 0.1f);
            // JSON has no number for NaN, so this value comes back only if the store writes it in
            // some other form than a plain JSON number.
            store.SetFloat("odd", float.NaN);
            store.SetString("ndc_user", "Zoé \"le roi\" ♠ €");
            store.SetString("empty", "");
            // Half of a surrogate pair has no UTF-8 form. It is expected back as U+FFFD, the
            // replacement character, with the letters on both sides kept.
            store.SetString("pasted", "a\uD800b");
            store.SetInt("gone", 5);
            store.DeleteKey("gone");
            store.Flush();
        }

        using var again = new JsonSettingsStore(folder.Path, log);
        Assert.Equal(1, again.GetInt("langue", 0));
        Assert.Equal(int.MinValue, again.GetInt("compteurPub", 0));
        Assert.Equal(-1000f, again.GetFloat("tempsAvisGoogle", 600f));
        Assert.Equal(0.1f, again.GetFloat("precise", 0f));
        Assert.True(float.IsNaN(again.GetFloat("odd", 0f)));
        Assert.Equal("Zoé \"le roi\" ♠ €", again.GetString("ndc_user", "x"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "x"));
        Assert.Equal("a\uFFFDb", again.GetString("pasted", "x"));
        Assert.False(again.HasKey("gone"));
        // A key keeps its kind: read as another kind, it gives the default.
        Assert.Equal(7, again.GetInt("tempsAvisGoogle", 7));
        Assert.Equal("d", again.GetString("langue", "d"));
        // Loading an intact file must log nothing, and a finished write must leave no temporary
        // file beside the settings.
        Assert.Empty(log.All);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_write_every_frame_reaches_the_disk_a_few_times_a_second_and_flush_saves_the_last()
    {
        var time = new FakeTimeProvider();
        using var store = new JsonSettingsStore(folder.Path, log, time);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var remaining = 600f;
        // 600 frames of 1/60 s make ten seconds, with a changed value in each frame.
        for (var i = 0; i < 60 * 10; i++)
        {
            remaining -= 1f / 60;
            store.SetFloat("tempsAvisGoogle", remaining);
            time.Advance(frame);
        }

        output.WriteLine($"disk writes in 10 s of frames: {store.WriteCount}");
        // 20 to 40 writes in ten seconds are two to four a second, against 600 calls to SetFloat.
        Assert.InRange(store.WriteCount, 20, 40);
        // 600 steps of 1/60 take 600 down to about 590; the extra 0.01 leaves room for float
        // rounding. The store must answer with the newest value even when the disk is behind.
        Assert.True(store.GetFloat("tempsAvisGoogle", 0) < 590.01f);

        remaining -= 1f / 60;
        store.SetFloat("tempsAvisGoogle", remaining);
        // The fake clock does not move between the set and this call, so only Flush can have put
        // the last value on disk.
        store.Flush();
        Assert.Equal(remaining, new JsonSettingsStore(folder.Path, log).GetFloat("tempsAvisGoogle", 0));

        // Rewriting the same value is free: no write, however long it goes on.
        var before = store.WriteCount;
        // 120 frames are two seconds, enough for several writes at the pace measured above if an
        // equal value counted as a change.
        for (var i = 0; i < 120; i++)
        {
            store.SetFloat("tempsAvisGoogle", remaining);
            time.Advance(frame);
        }
        store.Flush();
        Assert.Equal(before, store.WriteCount);
    }

    [Fact]
    public void Pending_values_are_written_by_the_timer_without_a_flush()
    {
        var time = new FakeTimeProvider();
        using var store = new JsonSettingsStore(folder.Path, log, time);
        store.SetInt("gestionSon", 0);
        Assert.False(File.Exists(store.FilePath));

        // The fake clock runs the timers that are due inside Advance, so the file is expected on
        // disk as soon as it returns.
        time.Advance(JsonSettingsStore.MinimumWriteInterval);

        Assert.Equal(0, new JsonSettingsStore(folder.Path, log).GetInt("gestionSon", 1));
    }

    [Fact]
    public void A_failed_save_keeps_the_values_says_so_once_and_is_retried()
    {
        var time = new FakeTimeProvider();
        using var store = new JsonSettingsStore(folder.Path, log, time);
        Directory.CreateDirectory(store.FilePath); // nothing can be renamed over a folder
        store.SetInt("langue", 1);
        // The failure has to stay inside the store: an exception leaving Flush would end the test
        // here.
        store.Flush();
        store.SetInt("gestionSon", 0);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, store.WriteCount);
        // The failed flush and the retries during the second that follows must add up to one error
        // line, not one for each attempt.
        Assert.StartsWith("Settings could not be saved", Assert.Single(log.Errors));

        // Once the obstacle is gone nothing is set or flushed again, so both values can reach the
        // disk only through the store's own retry.
        Directory.Delete(store.FilePath);
        time.Advance(JsonSettingsStore.MinimumWriteInterval);

        var again = new JsonSettingsStore(folder.Path, log);
        Assert.Equal(1, again.GetInt("langue", 0));
        Assert.Equal(0, again.GetInt("gestionSon", 1));
        Assert.Single(log.All);
    }

    /// <summary>
    /// In order: JSON cut short, text that is no JSON, valid JSON whose root is an array, a string
    /// among the ints, a number above int.MaxValue (2,147,483,647), and a number among the strings.
    /// The last four parse as JSON, so a syntax check alone would let them through.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        "{\"ints\":{\"langue\":1",
        "not json at all \u0000\u0001",
        "[1,2,3]",
        "{\"ints\":{\"langue\":\"one\"}}",
        "{\"ints\":{\"langue\":12345678901}}",
        "{\"strings\":{\"ndc_user\":42}}",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_and_the_game_starts_with_defaults(string content)
    {
        var path = Path.Combine(folder.Path, JsonSettingsStore.FileName);
        File.WriteAllText(path, content);

        using var store = new JsonSettingsStore(folder.Path, log);

        Assert.Equal(0, store.GetInt("langue", 0));
        Assert.Equal("", store.GetString("ndc_user", ""));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, JsonSettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Errors);
        Assert.Empty(log.Infos);
        // The error has to name the set-aside copy, so that a reader of the log can find the old
        // content.
        Assert.Contains(aside, line);

        store.SetInt("langue", 1);
        store.Flush();
        Assert.Equal(1, new JsonSettingsStore(folder.Path, log).GetInt("langue", 0));
        // Still one line: after the bad file was moved away, the new one is saved and loaded
        // without a further message.
        Assert.Single(log.All);
    }

    [Fact]
    public async Task A_process_killed_while_writing_leaves_the_old_or_the_new_file_never_a_torn_one()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsWindows())
            return;
        var writer = WriterExecutable();
        var path = Path.Combine(folder.Path, JsonSettingsStore.FileName);
        var last = 0;
        // Each round the writer kills itself at one step of one of its writes: before the new file is on disk
        // (the old one must be read) or right after it replaced the old one (the new one must be read).
        string[] steps = ["replaced", "written", "flushed"];
        for (var round = 0; round < 9; round++)
        {
            // Count and step move together: one write killed at "replaced", two at "written",
            // three at "flushed", then the same again. Round 0 is a "replaced" round, so there is
            // a file to read from the first round on.
            var (writes, step) = (1 + round % 3, steps[round % 3]);
            var start = new ProcessStartInfo(writer) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { folder.Path, writes.ToString(CultureInfo.InvariantCulture), step })
                start.ArgumentList.Add(argument);
            using var process = Process.Start(start)!;
            // One limit of 60 seconds covers both waits below, so a writer that hangs fails the
            // test instead of blocking it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            // A writer that finished normally would exit with 0, and one that failed with an
            // exception would write to standard error. Only a nonzero code with no error text
            // counts as killed.
            Assert.True(process.ExitCode != 0 && errors.Length == 0, $"the writer ended by itself: {process.ExitCode} {errors}");

            var n = ReadConsistentCounter(path);
            output.WriteLine($"round {round}: killed at write {writes}, {step}: n = {n}");
            // All writes count after "replaced"; otherwise the last one is lost. From 0 the first
            // three rounds give 0 + 1 = 1, then 1 + 2 - 1 = 2, then 2 + 3 - 1 = 4.
            Assert.Equal(last + writes - (step == "replaced" ? 0 : 1), n);
            last = n;
        }

        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    // The writer stores n, a payload made from n and n/2 together; a torn or mixed file breaks one of them.
    private static int ReadConsistentCounter(string path)
    {
        // A file cut short already fails here, because Parse throws on incomplete JSON.
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement;
        var n = root.GetProperty("ints").GetProperty("n").GetInt32();
        var payload = root.GetProperty("strings").GetProperty("payload").GetString();
        var half = root.GetProperty("floats").GetProperty("half").GetSingle();
        // For n = 4 the payload is "4:" and 200,000 times the letter e. The letter changes with
        // each n, so a mix of two writes cannot match.
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{n}:") + new string((char)('a' + n % 26), 200_000), payload);
        Assert.Equal(n / 2f, half);
        return n;
    }

    /// <summary>
    /// Takes the writer's folder from the test assembly's metadata. Single throws if the
    /// SettingsWriterFolder entry is missing or there twice, and the assertion names the full path
    /// when the program is not there.
    /// </summary>
    private static string WriterExecutable()
    {
        var folder = typeof(JsonSettingsStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SettingsWriterFolder").Value!;
        var path = Path.GetFullPath(Path.Combine(folder, OperatingSystem.IsWindows() ? "Velmora.SettingsWriter.exe" : "Velmora.SettingsWriter"));
        Assert.True(File.Exists(path), $"the settings writer is built beside the tests: {path}");
        return path;
    }
}
