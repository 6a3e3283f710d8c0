using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using com.zorv;
using com.zorv.proto;
using Zorv.Bench.Transport;
using Zorv.Testing;

namespace Zorv.Bench;

/// <summary>
/// Time-out delivery on the real engine clock: quests with a time-out of T seconds, sent over about two
/// seconds to a method the peer never answers. Each must be failed between about T - 1 and T + 1 seconds
/// after it was sent, never later. The spread is printed as "TIMEOUT-SPREAD" lines.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class TimeoutSpreadBenchmarks
{
    private const int TIMEOUT_SECONDS = 2;
    private const int QUESTS = 2000;

    private LoopbackPeer peer = null!;
    private TCPClient client = null!;

    [GlobalSetup]
    public void Setup()
    {
        peer = EchoQuest.StartPeer();
        client = EchoQuest.Connect(peer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Close();
        peer.Dispose();
        ClientEngine.Close();
    }

    [Benchmark]
    public double Spread()
    {
        var delays = new double[QUESTS];
        var codes = new int[QUESTS];
        using var all = new CountdownEvent(QUESTS);
        var sent = new long[QUESTS];
        for (int i = 0; i < QUESTS; i++)
        {
            int n = i;
            sent[n] = Stopwatch.GetTimestamp();
            client.SendQuest(new Quest("never"), (_, code) =>
            {
                delays[n] = Stopwatch.GetElapsedTime(sent[n]).TotalSeconds;
                codes[n] = code;
                all.Signal();
            }, TIMEOUT_SECONDS);
            // Spread the sends over about two seconds so that they start at every fraction of a second.
            if (i % 20 == 19)
            {
                Thread.Sleep(20);
            }
        }
        if (!all.Wait(TimeSpan.FromSeconds(TIMEOUT_SECONDS + 10)))
        {
            throw new TimeoutException("Time-outs missing: " + all.CurrentCount);
        }
        int wrongCode = codes.Count(c => c != ErrorCode.ZORV_EC_CORE_TIMEOUT);
        int early = delays.Count(d => d < TIMEOUT_SECONDS - 1);
        int late = delays.Count(d => d > TIMEOUT_SECONDS + 1);
        Console.WriteLine(FormattableString.Invariant(
            $"TIMEOUT-SPREAD T={TIMEOUT_SECONDS}s quests={QUESTS} min={delays.Min():F3}s mean={delays.Average():F3}s max={delays.Max():F3}s before T-1: {early} after T+1: {late} other codes: {wrongCode}"));
        return delays.Max();
    }
}
