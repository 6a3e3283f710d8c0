using System.Diagnostics;
using System.Globalization;

namespace Zorv.Bench.Common;

/// <summary>
/// Process CPU time beside wall time over the measured calls, sampled every so many operations (a
/// sample costs a system call), printed at the end as "CPU-PER-OP" lines: CPU per operation and the
/// cores kept busy, and, when the case talks to a service in a process of its own, that process's CPU
/// per operation too (the client's share is its part of the two). The difference between two cases is
/// the CPU one spends that the other does not, a worker's spinning included. <see cref="CpuColumn"/>
/// reads the lines back into the summary.
/// </summary>
internal sealed class CpuMeter(long sampleEvery, Process? service = null)
{
    public const string PREFIX = "CPU-PER-OP ";

    private string name = "";
    private long operations;
    private long sinceSample;
    private long wallTicks;
    private TimeSpan cpu;
    private TimeSpan serviceCpu;
    private long startTicks;
    private TimeSpan startCpu;
    private TimeSpan startServiceCpu;
    private bool running;

    /// <summary>Call before the operations of one sample; then <see cref="Done"/> after each one.</summary>
    public void Begin(string caseName)
    {
        name = caseName;
        if (!running)
        {
            running = true;
            sinceSample = 0;
            startServiceCpu = ServiceCpu();
            startCpu = Environment.CpuUsage.TotalTime;
            startTicks = Stopwatch.GetTimestamp();
        }
    }

    public void Done(long count)
    {
        sinceSample += count;
        if (sinceSample >= sampleEvery)
        {
            cpu += Environment.CpuUsage.TotalTime - startCpu;
            wallTicks += Stopwatch.GetTimestamp() - startTicks;
            serviceCpu += ServiceCpu() - startServiceCpu;
            operations += sinceSample;
            running = false;
        }
    }

    public void Report()
    {
        if (operations == 0)
        {
            return;
        }
        double wallNs = wallTicks * 1e9 / Stopwatch.Frequency / operations;
        double cpuNs = cpu.Ticks * 100.0 / operations;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{PREFIX}{name}: {cpuNs:0.0} ns CPU over {wallNs:0.0} ns wall per operation = {cpuNs / wallNs:0.00} cores ({operations} operations)");
        if (service is not null)
        {
            double serviceNs = serviceCpu.Ticks * 100.0 / operations;
            line += string.Create(CultureInfo.InvariantCulture,
                $"; service {serviceNs:0.0} ns CPU per operation = {serviceNs / wallNs:0.00} cores, client share {cpuNs / (cpuNs + serviceNs):P0}");
        }
        Console.WriteLine(line);
    }

    private TimeSpan ServiceCpu()
    {
        if (service is null)
        {
            return TimeSpan.Zero;
        }
        service.Refresh();
        return service.TotalProcessorTime;
    }
}
