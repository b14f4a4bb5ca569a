using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Benchmarks.Desktop;

/// <summary>What the desktop benchmarks read of a process they started, from /proc (Linux).</summary>
internal static class ProcessFigures
{
    /// <summary>Processor cores the process used over <paramref name="window"/> (every thread).</summary>
    public static double Cores(int pid, TimeSpan window)
    {
        var ticks = ProcessTicks(pid);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(window);
        return (ProcessTicks(pid) - ticks) / 100.0 / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Resident memory in all, and its anonymous part (heaps: the managed one and the native one), in MB.</summary>
    public static (double Rss, double Anonymous) Resident(int pid)
    {
        double Field(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        double rss = 0, anonymous = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = Field(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                anonymous = Field(line);
        }
        return (rss, anonymous);
    }

    /// <summary>User and system time of the whole process (every thread), in clock ticks of 1/100 s.</summary>
    private static long ProcessTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold blanks; the fields after it are counted from its closing parenthesis.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// One figure a measured case left in its file (<c>FOLDER/CASE.txt</c>, figures separated by blanks), or, with
/// <paramref name="baselineOf"/>, that figure against the same figure of the case it names — or against the
/// case's own figure at <paramref name="pairedIndex"/>, where it measured its baseline itself (above 0).
/// </summary>
internal sealed class FileFigure(string folder, string id, string name, int index, string legend, int priority,
    string format, Func<string, string>? baselineOf = null, int? pairedIndex = null) : IColumn
{
    public string Id => id;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => priority;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var name = benchmarkCase.Descriptor.WorkloadMethod.Name;
        var value = Read(name, index);
        if (baselineOf is null)
            return value?.ToString(format, CultureInfo.InvariantCulture) ?? "?";
        var baseline = pairedIndex is { } paired && Read(name, paired) is > 0 and var own ? own : Read(baselineOf(name), index);
        return value is { } v && baseline is > 0 ? (v / baseline.Value).ToString("0.00", CultureInfo.InvariantCulture) + "x" : "?";
    }

    private double? Read(string name, int index)
    {
        var file = Path.Combine(folder, name + ".txt");
        if (!Server.FiguresOfThisRun.Holds(file))
            return null;
        var parts = File.ReadAllText(file).Split(' ');
        return index < parts.Length ? double.Parse(parts[index], CultureInfo.InvariantCulture) : null;
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
