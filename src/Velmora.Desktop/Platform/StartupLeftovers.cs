using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Start-up touches far more than the game then uses: the embedded service's start, the sign-in, the
/// first screens' art. Once it is over, this gives that memory back to the system: the managed heap's
/// garbage, the native heap's free pages, and the program's and libraries' code pages that only start-up
/// ran (clean pages of files: they stay in the system's file cache, and a page the game runs again comes
/// back from there without reading the disk). Linux with glibc; elsewhere the managed heap only.
/// </summary>
internal static partial class StartupLeftovers
{
    private const int MadvDontNeed = 4;
    private const int MallocArenaMax = -8;

    /// <summary>
    /// At the very start: two native heaps instead of up to eight per processor, each holding on to what
    /// its threads once freed. Threads started before this keep the heap they have.
    /// </summary>
    public static void LimitHeaps()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallOpt(MallocArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps its own ways.
        }
    }

    /// <summary>Gives the leftovers back; returns one line for the log. Any thread; it blocks the managed ones a moment.</summary>
    public static string Release()
    {
        var clock = Stopwatch.StartNew();
        var before = ResidentMegabytes();
        var native = OperatingSystem.IsLinux() && File.Exists("/proc/self/smaps");
        // Files first: reading the mappings makes garbage, which the collection then takes too.
        var pages = native ? DropStartupCodePages() : 0;
        var paused = GC.GetTotalPauseDuration();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        paused = GC.GetTotalPauseDuration() - paused;
        if (native)
            TrimNativeHeap();
        var after = ResidentMegabytes();
        var head = string.Create(CultureInfo.InvariantCulture, $"Memory: start-up's leftovers given back in {clock.Elapsed.TotalMilliseconds:0} ms (the game paused {paused.TotalMilliseconds:0} ms)");
        return before is { } b && after is { } a
            ? head + string.Create(CultureInfo.InvariantCulture, $": resident {b:0} MB → {a:0} MB ({pages * Environment.SystemPageSize / 1048576.0:0} MB of code and data files among them)")
            : head;
    }

    /// <summary>
    /// Gives the native heap's free pages back. Threads' heaps hold on to what they freed, and the game's
    /// threads free and allocate on: called every half minute after start-up's leftovers, it keeps the
    /// heap at what is in use (a game left alone grew 27 MB in two minutes without it, none of it in use).
    /// </summary>
    public static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc.
        }
    }

    /// <summary>
    /// Unmaps the resident pages of read-only file mappings that hold no page of their own (no copy made
    /// on write): dropping them loses nothing, the file has them. Returns how many pages were resident there.
    /// </summary>
    private static long DropStartupCodePages()
    {
        long pages = 0;
        foreach (var mapping in Droppable(File.ReadLines("/proc/self/smaps")))
        {
            if (MAdvise((nint)mapping.Start, (nuint)(mapping.End - mapping.Start), MadvDontNeed) == 0)
                pages += mapping.ResidentKb * 1024 / Environment.SystemPageSize;
        }
        return pages;
    }

    internal readonly record struct Mapping(ulong Start, ulong End, long ResidentKb);

    /// <summary>
    /// The mappings of /proc/self/smaps whose pages can be dropped: a regular file's, not writable, with no
    /// anonymous page, not locked nor special (device, hugetlb, userfaultfd), and something resident.
    /// </summary>
    internal static IEnumerable<Mapping> Droppable(IEnumerable<string> smaps)
    {
        ulong start = 0, end = 0;
        var candidate = false;
        long resident = 0, anonymous = 0;
        foreach (var line in smaps)
        {
            if (IsHeader(line))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = fields[0].Split('-');
                start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var path = fields.Length > 5 ? fields[5].Trim() : "";
                candidate = fields[1][1] != 'w' && IsRegularFile(path);
                resident = anonymous = 0;
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                resident = Kilobytes(line);
            }
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                anonymous = Kilobytes(line);
            }
            else if (line.StartsWith("VmFlags:", StringComparison.Ordinal))
            {
                // The last line of a mapping's block.
                var flags = line["VmFlags:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (candidate && resident > 0 && anonymous == 0 && !flags.Any(f => f is "wr" or "lo" or "io" or "pf" or "dd" or "ht" or "um" or "uw"))
                    yield return new Mapping(start, end, resident);
                candidate = false;
            }
        }
    }

    // "7f12a000-7f12b000 r-xp …": an address range first; a field's name ends with a colon instead.
    private static bool IsHeader(string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var dash = line.IndexOf('-', StringComparison.Ordinal);
        if (space <= 0 || dash <= 0 || dash > space)
            return false;
        for (var i = 0; i < space; i++)
        {
            if (i != dash && !char.IsAsciiHexDigit(line[i]))
                return false;
        }
        return true;
    }

    private static bool IsRegularFile(string path) =>
        path.StartsWith('/')
        && !path.EndsWith("(deleted)", StringComparison.Ordinal)
        && !path.StartsWith("/dev/", StringComparison.Ordinal)
        && !path.StartsWith("/memfd:", StringComparison.Ordinal)
        && !path.StartsWith("/SYSV", StringComparison.Ordinal);

    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static double? ResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return Kilobytes(line) / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int MAdvise(nint address, nuint length, int advice);
}
