/*
 * Adds a 99th percentile column to BenchmarkDotNet's summary table. The short GetValue passes the
 * summary's own style to the long one, which builds the text.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace DiceHost.Benchmarks;

/// <summary>The 99th percentile of the measured operations, in microseconds (meaningful where an iteration is one operation).</summary>
public sealed class P99Column : IColumn
{
    public string Id => nameof(P99Column);
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 100;
    public bool IsNumeric => true;
    /// <summary>
    /// The cell text carries its own "us", so no unit is declared for the column.
    /// </summary>
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "99th percentile of single operations, in microseconds";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        Statistics? statistics = summary[benchmarkCase]?.ResultStatistics;
        // Statistics are in nanoseconds, so 12,345 becomes "12.3 us". A case without results shows
        // "NA", and the invariant culture keeps the decimal point a dot.
        return statistics is null ? "NA" : (statistics.Percentiles.Percentile(99) / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " us";
    }
}
