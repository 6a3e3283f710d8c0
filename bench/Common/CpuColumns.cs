/*
 * Shows the figures that the cases' meters left in the CpuRecords file as five summary columns.
 * GetValue looks up the case by a key rebuilt from its class, method and parameters, then formats
 * the figure its kind selects; the ratio needs a second lookup, for the baseline of the logical
 * group. The file is read again for every cell, so the records must be written before the summary
 * is printed. A case without a record shows "-", while "?" marks a least figure or ratio that
 * could not be worked out.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorv.Bench.Common;

/// <summary>
/// The CPU that the cases' <see cref="CpuMeter"/> measured, beside the wall time: the least process CPU per
/// operation of any window ("CPU/op(min)"), that over the baseline's ("CPU Ratio(min)"), the cores
/// kept busy on the mean, and for a case that talks to a service in a process of its own that process's
/// CPU per operation and the client's share of the two. A case without a meter shows "-".
/// </summary>
public sealed class CpuColumn : IColumn
{
    private readonly Kind kind;

    private CpuColumn(Kind kind)
    {
        this.kind = kind;
    }

    /// <summary>
    /// Declaration order is column order, since PriorityInCategory is the member's number.
    /// </summary>
    private enum Kind
    {
        Least,
        Ratio,
        Cores,
        Service,
        ClientShare,
    }

    public static IColumn[] All { get; } =
        [new CpuColumn(Kind.Least), new CpuColumn(Kind.Ratio), new CpuColumn(Kind.Cores), new CpuColumn(Kind.Service), new CpuColumn(Kind.ClientShare)];

    public string Id => nameof(CpuColumn) + kind;

    public string ColumnName => kind switch
    {
        Kind.Least => "CPU/op(min)",
        Kind.Ratio => "CPU Ratio(min)",
        Kind.Cores => "Cores",
        Kind.Service => "Service CPU/op",
        _ => "Client share",
    };

    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => (int)kind;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => kind switch
    {
        Kind.Least => "Least process CPU time per operation of any measured window",
        Kind.Ratio => "CPU/op(min) of this case over that of its baseline",
        Kind.Cores => "Process CPU time over wall time on the mean: the cores kept busy",
        Kind.Service => "Mean CPU time per operation of the service's or peer's own process",
        _ => "The benchmark process's part of the mean CPU of both processes",
    };

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        CpuRecords.Figures? own = Find(benchmarkCase);
        if (own is null)
        {
            return "-";
        }
        switch (kind)
        {
            // NaN means that no launch recorded a least window, although the case did report its
            // means.
            case Kind.Least:
                return double.IsNaN(own.Value.LeastNs) ? "?" : Time(own.Value.LeastNs);
            case Kind.Cores:
                return own.Value.Cores.ToString("0.00", CultureInfo.InvariantCulture);
            case Kind.Service:
                return double.IsNaN(own.Value.ServiceNs) ? "-" : Time(own.Value.ServiceNs);
            // Built from the means, as the service has no least figure. Means of 300 ns here and
            // 100 ns there give 75 percent; the sum test avoids dividing by zero.
            case Kind.ClientShare:
                return double.IsNaN(own.Value.ServiceNs) || own.Value.MeanNs + own.Value.ServiceNs <= 0
                    ? "-"
                    : (own.Value.MeanNs / (own.Value.MeanNs + own.Value.ServiceNs)).ToString("P0", CultureInfo.InvariantCulture);
        }
        // Only Kind.Ratio gets here, as the cases above all return.
        BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        CpuRecords.Figures? theirs = baseline is null ? null : Find(baseline);
        // The negated comparison is deliberate: NaN > 0 is false, so a NaN baseline is turned away
        // along with zero. Writing it as <= 0 would let NaN through.
        if (theirs is null || !(theirs.Value.LeastNs > 0) || double.IsNaN(own.Value.LeastNs))
        {
            return "?";
        }
        return (own.Value.LeastNs / theirs.Value.LeastNs).ToString("0.00", CultureInfo.InvariantCulture);
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    /// <summary>
    /// The key must equal the one CpuMeter.Report writes, so both sides build it with
    /// CpuRecords.KeyOf. It matches only if the name given to CpuMeter.Begin is the benchmark
    /// method's name and the meter received the same parameter names and values in the same order,
    /// as in "ClientEngineRunTaskBench.RunTask_One".
    /// </summary>
    private static CpuRecords.Figures? Find(BenchmarkCase benchmarkCase)
    {
        string method = CpuRecords.KeyOf(benchmarkCase.Descriptor.WorkloadMethod.Name,
            benchmarkCase.Parameters.Items.Select(p => (p.Name, (object?)p.Value)));
        return CpuRecords.Find(benchmarkCase.Descriptor.Type.Name + "." + method);
    }

    private static string Time(double ns) => ns >= 10_000
        ? (ns / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " us"
        : ns.ToString("0.0", CultureInfo.InvariantCulture) + " ns";
}
