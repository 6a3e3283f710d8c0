/*
 * Turns the "CPU-PER-OP" lines that a case printed to its standard output into four summary
 * columns. One class serves them all: an instance holds the figure it shows, and GetValue switches
 * on it. Every cell parses the captured output anew through Read, and the ratio cell does so a
 * second time for the baseline of the same logical group. Nothing is cached, and a figure that
 * can't be had shows as "-".
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorv.Bench.Common;

/// <summary>
/// The "CPU-PER-OP" lines a case printed (<see cref="CpuMeter"/>), read back from its runs' output: the
/// client's CPU per operation, its ratio to the baseline's, the service's CPU per operation and the client's
/// share of the two. With several launches the figures are their mean.
/// </summary>
public sealed partial class CpuColumn : IColumn
{
    private readonly Figure figure;

    private CpuColumn(Figure figure) => this.figure = figure;

    /// <summary>
    /// The order counts: PriorityInCategory casts the member to int, so moving one moves its
    /// column.
    /// </summary>
    private enum Figure
    {
        Cpu,
        CpuRatio,
        ServiceCpu,
        ClientShare,
    }

    public static IColumn[] All { get; } =
        [new CpuColumn(Figure.Cpu), new CpuColumn(Figure.CpuRatio), new CpuColumn(Figure.ServiceCpu), new CpuColumn(Figure.ClientShare)];

    public string Id => nameof(CpuColumn) + figure;
    public string ColumnName => figure switch
    {
        Figure.Cpu => "CPU/op",
        Figure.CpuRatio => "CPU ratio",
        Figure.ServiceCpu => "Service CPU/op",
        _ => "Client share",
    };
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => (int)figure;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => figure switch
    {
        Figure.Cpu => "Process CPU per operation of the benchmark process",
        Figure.CpuRatio => "CPU per operation over the baseline's",
        Figure.ServiceCpu => "CPU per operation of the service's own process",
        _ => "The benchmark process's part of the CPU of both processes",
    };

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        (double? cpu, double? service) = Read(summary, benchmarkCase);
        switch (figure)
        {
            case Figure.Cpu:
                return Nanoseconds(cpu);
            case Figure.ServiceCpu:
                return Nanoseconds(service);
            // Needs both figures and a sum above zero, which keeps 0/0 out. With 300 ns here and
            // 100 ns in the service, 300 / 400 gives 75 percent.
            case Figure.ClientShare:
                return cpu is { } own && service is { } theirs && own + theirs > 0
                    ? (own / (own + theirs)).ToString("P0", CultureInfo.InvariantCulture)
                    : "-";
            default:
                // The ratio divides means, not least windows. A group without a baseline, or a
                // baseline whose CPU is missing or zero, gives "-"; the baseline's own row divides
                // by itself.
                BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
                double? reference = baseline is null ? null : Read(summary, baseline).Cpu;
                return cpu is { } mine && reference is > 0 ? (mine / reference.Value).ToString("0.00", CultureInfo.InvariantCulture) : "-";
        }
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    /// <summary>
    /// Switches unit at 10,000 ns: 9,999 stays "9999 ns", while 12,345 becomes "12.3 us".
    /// </summary>
    private static string Nanoseconds(double? value) =>
        value is { } ns ? (ns >= 10_000 ? (ns / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " us" : ns.ToString("0", CultureInfo.InvariantCulture) + " ns") : "-";

    private static (double? Cpu, double? Service) Read(Summary summary, BenchmarkCase benchmarkCase)
    {
        var cpu = new List<double>();
        var service = new List<double>();
        foreach (string line in summary[benchmarkCase]?.ExecuteResults.SelectMany(result => result.StandardOutput) ?? [])
        {
            Match match = Line().Match(line);
            if (match.Success)
            {
                cpu.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
                // The service part is optional, so its list may stay empty while the CPU list
                // fills; the two are averaged apart.
                if (match.Groups[2].Success)
                {
                    service.Add(double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
                }
            }
        }
        return (cpu.Count > 0 ? cpu.Average() : null, service.Count > 0 ? service.Average() : null);
    }

    /// <summary>
    /// Must keep step with the text CpuMeter.Report prints. The first group takes the mean, which
    /// stands ahead of the least figure; the optional tail skips to "; service". The case name must
    /// hold no colon, for the match stops at the first one.
    /// </summary>
    [GeneratedRegex(@"^CPU-PER-OP [^:]*: ([0-9.]+) ns CPU over [0-9.]+ ns wall(?:.*; service ([0-9.]+) ns CPU)?")]
    private static partial Regex Line();
}
