using BenchmarkDotNet.Attributes;
using com.zorv.vqm;
using Zorv.Bench.Common;

namespace Zorv.Bench.Messaging;

/// <summary>
/// The cost of one check of a new message with a given number of identities inside the window. The clock moves
/// so that one identity leaves for each that comes: the filter holds about <see cref="Entries"/> throughout.
/// </summary>
[Config(typeof(SteadyLongConfig))]
public class DuplicateFilterBenchmarks
{
    private const int CHECKS = 1_000_000;
    private const long WINDOW = 1200;

    private DuplicatedMessageFilter filter = null!;
    private long sightings;
    private long seconds;
    private CpuMeter meter = null!;

    [Params(10_000, 1_000_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        meter = new CpuMeter(typeof(DuplicateFilterBenchmarks), CHECKS, null, (nameof(Entries), Entries));
        long before = GC.GetTotalMemory(true);
        filter = new DuplicatedMessageFilter(() => seconds);
        sightings = 0;
        for (int i = 0; i < Entries; i++)
        {
            CheckNext();
        }
        long after = GC.GetTotalMemory(true);
        Console.WriteLine("// Filter with " + filter.Count + " identities: " + (after - before) / filter.Count + " bytes per identity retained");
    }

    [GlobalCleanup]
    public void Cleanup() => meter.Report();

    [Benchmark(OperationsPerInvoke = CHECKS)]
    public int CheckNewMessages()
    {
        meter.Begin(nameof(CheckNewMessages));
        int delivered = 0;
        for (int i = 0; i < CHECKS; i++)
        {
            delivered += CheckNext() ? 1 : 0;
        }
        meter.Done(CHECKS);
        return delivered;
    }

    // Messages from 1,000 senders with increasing ids; Entries sightings span one window.
    private bool CheckNext()
    {
        long n = sightings++;
        seconds = 1_800_000_000 + n * WINDOW / Entries;
        return filter.CheckP2PMessage(n % 1000, n);
    }
}
