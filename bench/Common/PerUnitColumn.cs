/*
 * Adds a summary column that divides a case's minimum time by an integer benchmark parameter; the
 * two-argument GetValue forwards to the three-argument one, which does the calculation.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorv.Bench.Common;

/// <summary>The fastest time of a case over the value of one of its parameters: the cost per row, per client.</summary>
public sealed class PerUnitColumn(string name, string parameter) : IColumn
{
    /// <summary>
    /// The name is part of the id so that several of these columns in one config stay distinct.
    /// </summary>
    public string Id => nameof(PerUnitColumn) + name;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Minimum time in nanoseconds over " + parameter;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? min = summary[benchmarkCase]?.ResultStatistics?.Min;
        object? units = benchmarkCase.Parameters[parameter];
        // Missing statistics, a parameter that is not an int (null and long included) or a count
        // of zero or less give "?". A minimum of 4,500 ns over 40 units gives "112.5".
        return min is null || units is not int count || count <= 0
            ? "?"
            : (min.Value / count).ToString("0.0", CultureInfo.InvariantCulture);
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
