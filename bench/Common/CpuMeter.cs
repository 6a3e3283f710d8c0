using System.Globalization;

namespace Zorv.Bench.Common;

/// <summary>
/// Process CPU time beside wall time over the measured calls, sampled every so many operations (a
/// sample costs a system call), printed at the end as "CPU-PER-OP" lines: CPU per operation and the
/// cores kept busy. The difference between two cases is the CPU one spends that the other does not,
/// a worker's spinning included.
/// </summary>
internal sealed class CpuMeter(long sampleEvery)
{
    private string name = "";
    private long operations;
    private long sinceSample;
    private long wallTicks;
    private TimeSpan cpu;
    private long startTicks;
    private TimeSpan startCpu;
    private bool running;

    /// <summary>Call before the operations of one sample; then <see cref="Done"/> after each one.</summary>
    public void Begin(string caseName)
    {
        name = caseName;
        if (!running)
        {
            running = true;
            sinceSample = 0;
            startCpu = Environment.CpuUsage.TotalTime;
            startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    public void Done(long count)
    {
        sinceSample += count;
        if (sinceSample >= sampleEvery)
        {
            cpu += Environment.CpuUsage.TotalTime - startCpu;
            wallTicks += System.Diagnostics.Stopwatch.GetTimestamp() - startTicks;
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
        double wallNs = wallTicks * 1e9 / System.Diagnostics.Stopwatch.Frequency / operations;
        double cpuNs = cpu.Ticks * 100.0 / operations;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"CPU-PER-OP {name}: {cpuNs:0.0} ns CPU over {wallNs:0.0} ns wall per operation = {cpuNs / wallNs:0.00} cores ({operations} operations)"));
    }
}
