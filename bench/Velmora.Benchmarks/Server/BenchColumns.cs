using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Benchmarks.Server;

/// <summary>Operations per second from the mean time of one operation.</summary>
public sealed class ThroughputColumn : IColumn
{
    public string Id => nameof(ThroughputColumn);
    public string ColumnName => "Ops/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Operations (requests, updates, logins) per second: 1 s / Mean";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // BenchmarkDotNet gives the mean in nanoseconds, hence 1e9: a mean of 50,000 ns shows as
        // 20,000. A missing mean fails the pattern just as zero does and shows "-".
        return mean is > 0 ? (1e9 / mean.Value).ToString("N0", CultureInfo.InvariantCulture) : "-";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}

/// <summary>
/// The 99th percentile of request latency. Benchmarks run in a child process, which writes the figure to a
/// file named after the benchmark and its parameters (<see cref="Record"/>); the column reads it back in the host.
/// </summary>
public sealed class P99Column : IColumn
{
    /// <summary>
    /// Both processes compute this path on their own, so it must not depend on anything only one of
    /// them knows.
    /// </summary>
    public static string Folder => Path.Combine(Path.GetTempPath(), "velmora-bench-p99");

    /// <summary>The file of one case: the benchmark's type and its parameter values, ordered by parameter name.</summary>
    public static string FileFor(Type benchmark, IEnumerable<(string Name, object? Value)> parameters) =>
        Path.Combine(Folder, benchmark.Name + string.Concat(parameters.OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => "-" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + ".txt");

    /// <summary>Writes the median of the measured iterations' p99s (the first <paramref name="warmups"/> are skipped).</summary>
    public static void Record(Type benchmark, IEnumerable<(string Name, object? Value)> parameters, IEnumerable<double> p99s, int warmups)
    {
        // The skip must come before the sort, because the warm-ups are the first values in time,
        // not the smallest.
        var measured = p99s.Skip(warmups).Order().ToList();
        if (measured.Count == 0)
            return;
        Directory.CreateDirectory(Folder);
        // With an even count this takes the upper of the two middle values: of ten, the sixth
        // smallest. The invariant culture matches the parse in Read.
        File.WriteAllText(FileFor(benchmark, parameters), measured[measured.Count / 2].ToString("0.00", CultureInfo.InvariantCulture));
    }

    internal static double? Read(BenchmarkCase benchmarkCase, Func<string, object?, object?>? change = null)
    {
        var parameters = benchmarkCase.Parameters.Items.Select(p => (p.Name, change is null ? p.Value : change(p.Name, p.Value)));
        var file = FileFor(benchmarkCase.Descriptor.Type, parameters);
        return FiguresOfThisRun.Holds(file) && double.TryParse(File.ReadAllText(file).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : null;
    }

    public string Id => nameof(P99Column);
    public string ColumnName => "P99 (ms)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "99th percentile of one request's latency, median over the measured iterations";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        Read(benchmarkCase) is { } p99 ? p99.ToString("0.00", CultureInfo.InvariantCulture) : "?";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}

/// <summary>A case's p99 over the same case with a boolean parameter off: what that parameter (a flood) costs.</summary>
public sealed class P99RatioColumn(string parameter) : IColumn
{
    /// <summary>
    /// The parameter name is part of the id, so columns for different parameters stay distinct.
    /// </summary>
    public string Id => nameof(P99RatioColumn) + parameter;
    public string ColumnName => $"P99 vs no {parameter}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 2;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"P99 of the case divided by the P99 of the same case with {parameter} off";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var with = P99Column.Read(benchmarkCase);
        // Swapping the value for false leads to the sibling's file: a case recorded as "-True" is
        // compared with "-False". A case that already has the parameter off reads its own file
        // twice and shows 1.00×.
        var without = P99Column.Read(benchmarkCase, (name, value) => name == parameter ? false : value);
        // For example, 3.00 ms against 1.50 ms gives "2.00×". A missing figure on either side, or
        // a zero divisor, gives "-".
        return with is { } a && without is { } b && b > 0 ? (a / b).ToString("0.00", CultureInfo.InvariantCulture) + "×" : "-";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}

/// <summary>
/// The cases write their figures to files that the summary's columns read in the run's own process. A file
/// older than that process is an earlier run's: a case that failed, or was not run, shows no figure rather than
/// that one.
/// </summary>
internal static class FiguresOfThisRun
{
    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public static bool Holds(string file) => File.Exists(file) && File.GetLastWriteTimeUtc(file) >= Started;
}
