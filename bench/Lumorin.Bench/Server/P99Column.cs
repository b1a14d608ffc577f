/*
 * Adds a result-table column that reads the 99th percentile from a case's statistics, held in
 * nanoseconds, and prints it in microseconds. Both GetValue overloads end in the one that takes a
 * style, which it ignores, so the unit stays fixed.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Lumorin.Bench.Server;

/// <summary>The 99th percentile of the measured iterations (one request each in the latency runs).</summary>
public sealed class P99Column : IColumn
{
    public string Id => "P99";
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of single-request times";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A case with no report or no statistics, such as one that failed to run, shows "-".
        // Otherwise 1,234,567 ns is divided by 1000 and printed as "1234.6 us", with a decimal
        // point in any locale.
        var s = summary[benchmarkCase]?.ResultStatistics;
        return s is null ? "-" : (s.Percentiles.Percentile(99) / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " us";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
