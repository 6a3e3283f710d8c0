using System.Diagnostics;
using System.Globalization;

namespace Zorv.Bench.Common;

/// <summary>
/// Process CPU time beside wall time over the measured calls, in windows of so many operations (a sample
/// costs a system call) or of 20 ms, whichever is reached first. A window that a pause of over a millisecond between two calls interrupts is dropped,
/// for it holds the harness's work between iterations (its forced collections, its overhead runs), not the
/// case's. At the end it prints a "CPU-PER-OP" line (the least CPU per operation of any window, the mean, and
/// the cores kept busy; when the case talks to a service in a process of its own, that process's CPU per
/// operation and the client's share of the two) and leaves the figures in <see cref="CpuRecords"/>, from which
/// the summary's CPU columns set them beside the baseline's. The difference between two cases is the CPU one
/// spends that the other does not, a worker's spinning included.
/// </summary>
/// <param name="benchmarks">the benchmark class, whose name keys the figures</param>
/// <param name="sampleEvery">operations per window at the most</param>
/// <param name="service">the other end's process, whose CPU is measured beside</param>
/// <param name="parameters">the case's parameter values, as <see cref="CpuRecords.KeyOf"/> wants them</param>
internal sealed class CpuMeter(Type benchmarks, long sampleEvery, Process? service = null, params (string Name, object? Value)[] parameters)
{
    private static readonly long gapTicks = Stopwatch.Frequency / 1000;
    // Far shorter than an iteration, so that most windows lie inside one.
    private static readonly long longestWindowTicks = Stopwatch.Frequency / 50;

    private string name = "";
    private long operations;
    private long sinceSample;
    private long wallTicks;
    private TimeSpan cpu;
    private TimeSpan serviceCpu;
    private long startTicks;
    private long lastDoneTicks;
    private TimeSpan startCpu;
    private TimeSpan startServiceCpu;
    private bool running;
    private long dropped;
    private double leastCpuNs = double.NaN;
    private double leastWallNs;

    /// <summary>Call before the operations of one sample; then <see cref="Done"/> after each one.</summary>
    public void Begin(string caseName)
    {
        name = caseName;
        if (running && Stopwatch.GetTimestamp() - lastDoneTicks > gapTicks)
        {
            running = false;
            dropped++;
        }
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
        long now = Stopwatch.GetTimestamp();
        if (sinceSample < sampleEvery && now - startTicks < longestWindowTicks)
        {
            lastDoneTicks = now;
            return;
        }
        TimeSpan windowCpu = Environment.CpuUsage.TotalTime - startCpu;
        long windowTicks = now - startTicks;
        serviceCpu += ServiceCpu() - startServiceCpu;
        cpu += windowCpu;
        wallTicks += windowTicks;
        operations += sinceSample;
        running = false;
        double windowCpuNs = windowCpu.Ticks * 100.0 / sinceSample;
        if (!(windowCpuNs >= leastCpuNs))
        {
            leastCpuNs = windowCpuNs;
            leastWallNs = windowTicks * 1e9 / Stopwatch.Frequency / sinceSample;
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
            $"CPU-PER-OP {name}: {cpuNs:0.0} ns CPU over {wallNs:0.0} ns wall per operation = {cpuNs / wallNs:0.00} cores ({operations} operations, {dropped} windows dropped); least {leastCpuNs:0.0} ns CPU (over {leastWallNs:0.0} ns wall)");
        double serviceNs = double.NaN;
        if (service is not null)
        {
            serviceNs = serviceCpu.Ticks * 100.0 / operations;
            line += string.Create(CultureInfo.InvariantCulture,
                $"; service {serviceNs:0.0} ns CPU per operation = {serviceNs / wallNs:0.00} cores, client share {cpuNs / (cpuNs + serviceNs):P0}");
        }
        Console.WriteLine(line);
        CpuRecords.Add(benchmarks.Name + "." + CpuRecords.KeyOf(name, parameters), new CpuRecords.Figures(leastCpuNs, cpuNs, cpuNs / wallNs, serviceNs));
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
