using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorv.Bench.Common;

/// <summary>The ratio of fastest iterations: this case's minimum over its baseline's minimum.</summary>
public sealed class MinRatioColumn : IColumn
{
    public string Id => nameof(MinRatioColumn);
    public string ColumnName => "Ratio(min)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Baseline;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Minimum time of this case over the minimum of its baseline";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        double? own = summary[benchmarkCase]?.ResultStatistics?.Min;
        double? theirs = baseline is null ? null : summary[baseline]?.ResultStatistics?.Min;
        if (own is null || theirs is null || theirs.Value <= 0)
            return "?";
        return (own.Value / theirs.Value).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
