/*
 * Adds a summary column that divides a case's fastest iteration by that of a reference case in the
 * same logical group. Reference picks the divisor: the group's baseline when no method names were
 * given, otherwise the first case in the group whose method is among them. GetValue then formats
 * the quotient, or "?" when either minimum is missing.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorv.Bench.Common;

/// <summary>The ratio of fastest iterations: this case's minimum over its baseline's minimum, or over the
/// minimum of another case of its group named as the reference (one of several methods, one per group).</summary>
public sealed class MinRatioColumn : IColumn
{
    private readonly string label;
    private readonly string[] references;

    public MinRatioColumn()
        : this("", [])
    {
    }

    /// <summary>
    /// The label only affects naming, legend and position; the references alone decide the divisor.
    /// </summary>
    public MinRatioColumn(string label, params string[] references)
    {
        this.label = label;
        this.references = references;
    }

    /// <summary>
    /// The label is part of the id, so columns with different labels stay distinct in one table.
    /// </summary>
    public string Id => nameof(MinRatioColumn) + label;
    public string ColumnName => label.Length == 0 ? "Ratio(min)" : "Ratio(min) " + label;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Baseline;
    /// <summary>
    /// Puts labelled columns after the plain baseline ratio.
    /// </summary>
    public int PriorityInCategory => label.Length == 0 ? 10 : 11;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => label.Length == 0
        ? "Minimum time of this case over the minimum of its baseline"
        : "Minimum time of this case over the minimum of the " + label + " case of its group";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        BenchmarkCase? reference = Reference(summary, benchmarkCase);
        double? own = summary[benchmarkCase]?.ResultStatistics?.Min;
        double? theirs = reference is null ? null : summary[reference]?.ResultStatistics?.Min;
        // A case without statistics has a null minimum, and a zero divisor is refused. Otherwise
        // 50 ns over 40 ns gives "1.25".
        if (own is null || theirs is null || theirs.Value <= 0)
            return "?";
        return (own.Value / theirs.Value).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    private BenchmarkCase? Reference(Summary summary, BenchmarkCase benchmarkCase)
    {
        string group = summary.GetLogicalGroupKey(benchmarkCase) ?? "";
        if (references.Length == 0)
            return summary.GetBaseline(group);
        // Names are compared without their class, so the group test is what keeps out a same-named
        // method elsewhere. If several references share a group, the first in summary order wins.
        return summary.BenchmarksCases.FirstOrDefault(other =>
            (summary.GetLogicalGroupKey(other) ?? "") == group && references.Contains(other.Descriptor.WorkloadMethod.Name));
    }
}
