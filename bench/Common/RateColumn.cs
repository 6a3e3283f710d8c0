/*
 * Adds a summary column that turns a case's minimum time into a throughput figure; the
 * two-argument GetValue forwards to the three-argument one, which does the calculation.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorv.Bench.Common;

/// <summary>Operations per second at the fastest iteration: one over the minimum time per operation.</summary>
public sealed class RateColumn(string name) : IColumn
{
    public string Id => nameof(RateColumn) + name;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    /// <summary>
    /// Below the 0 of PerUnitColumn, so the rate is placed before it among the custom columns.
    /// </summary>
    public int PriorityInCategory => -1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Operations per second at the fastest iteration";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    /// <summary>
    /// Min is in nanoseconds, hence 1e9: 2,500 ns gives "400,000". Missing statistics and a zero
    /// minimum both fail the pattern, so nothing is divided by zero.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        summary[benchmarkCase]?.ResultStatistics?.Min is > 0 and var min
            ? (1e9 / min).ToString("N0", CultureInfo.InvariantCulture)
            : "?";

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
