using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Where a start spends its time, for whoever works on it. With VELMORA_START_TIMELINE set, each step is
/// noted (time, thread, methods the JIT compiled on that thread so far) and the timeline printed once the
/// first frame is shown; later steps print as they come. Set to the monotonic clock's nanoseconds when the
/// process was launched (Python's time.monotonic_ns(), say), times count from the launch; set to anything
/// else, from the start of Main. Unset, a mark costs a field read.
/// </summary>
internal static class StartTimeline
{
    public const string Variable = "VELMORA_START_TIMELINE";

    private static readonly (string Step, long At, int Thread, long Compiled)[]? marks;
    private static readonly long origin;
    private static int count;
    private static volatile bool printed;

    static StartTimeline()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value))
            return;
        marks = new (string, long, int, long)[64];
        origin = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var launched) && launched > 1
            ? (long)(launched * (Stopwatch.Frequency / 1e9))
            : Stopwatch.GetTimestamp();
    }

    public static bool Enabled => marks is not null;

    public static void Mark(string step)
    {
        if (marks is null)
            return;
        var mark = (step, Stopwatch.GetTimestamp(), Environment.CurrentManagedThreadId, JitInfo.GetCompiledMethodCount(currentThread: true));
        if (printed)
        {
            Console.Out.Write(Line(mark));
            return;
        }
        var at = Interlocked.Increment(ref count) - 1;
        if (at < marks.Length)
            marks[at] = mark;
    }

    /// <summary>Prints the steps so far, in time order, with the process's compilation and collection totals.</summary>
    public static void Print()
    {
        if (marks is null || printed)
            return;
        printed = true;
        var shown = marks.AsSpan(0, Math.Min(count, marks.Length)).ToArray();
        Array.Sort(shown, static (a, b) => a.At.CompareTo(b.At));
        var text = new StringBuilder().Append(CultureInfo.InvariantCulture,
            $"Start timeline (ms, thread, methods compiled by the thread; {JitInfo.GetCompiledMethodCount()} compiled in all in {JitInfo.GetCompilationTime().TotalMilliseconds:0} ms, {GC.CollectionCount(0)} collections):\n");
        foreach (var mark in shown)
            text.Append(Line(mark));
        Console.Out.Write(text.ToString());
    }

    private static string Line((string Step, long At, int Thread, long Compiled) mark) =>
        string.Create(CultureInfo.InvariantCulture, $"  {(mark.At - origin) * 1000.0 / Stopwatch.Frequency,8:0.0} {mark.Thread,3} {mark.Compiled,4} {mark.Step}\n");
}
