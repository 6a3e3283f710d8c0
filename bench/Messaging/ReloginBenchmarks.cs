using BenchmarkDotNet.Attributes;
using com.zorv.vqm;
using Zorv.Bench.Common;

namespace Zorv.Bench.Messaging;

/// <summary>
/// Relogin after the network returns: a player whose session was lost while the network was away has failed its
/// immediate attempts and waits on the control center's schedule; one operation is the reachability change up to
/// <c>ReloginCompleted(true, ...)</c>, the control center's once-a-second pass included. The scheduled pause is
/// a minute, so only the network's return makes the attempt due. The service runs in a process of its own.
/// </summary>
[Config(typeof(SteadyOnceConfig))]
public class ReloginBenchmarks
{
    private const int BUSY = 200010;

    private MessagingRig rig = null!;
    private VQMClient client = null!;
    private readonly ReloginProbe game = new();
    private CpuMeter meter = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new MessagingRig();
        client = new VQMClient(rig.Service.Endpoint, MessagingRig.PID, MessagingRig.SENDER, game);
        client.SetRegressiveStrategy(new RegressiveStrategy { startConnectFailedCount = 0, maxIntervalSeconds = 60, linearRegressiveCount = 1 });
        if (client.Login(out bool ok, MessagingRig.TokenOf(MessagingRig.SENDER)) != 0 || !ok)
        {
            throw new InvalidOperationException("The benchmark login failed.");
        }
        meter = rig.Meter(typeof(ReloginBenchmarks), 1);
    }

    [IterationSetup]
    public void LoseTheNetwork()
    {
        VQMControlCenter.NetworkReachableChanged(false);
        rig.Service.SetFault("auth", BUSY);
        rig.Service.ResetSession(MessagingRig.SENDER);
        if (!SpinWait.SpinUntil(() => VQMControlCenter.Core.IsReloginScheduled(client), TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The relogin was not scheduled.");
        }
        rig.Service.ClearFault("auth");
        game.Reset();
    }

    [Benchmark]
    public void NetworkReturnsToReloginCompleted()
    {
        meter.Begin(nameof(NetworkReturnsToReloginCompleted));
        VQMControlCenter.NetworkReachableChanged(true);
        if (!game.Succeeded.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The relogin did not complete.");
        }
        meter.Done(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        client.Close();
        rig.Dispose();
    }

    private sealed class ReloginProbe : VQMQuestProcessor
    {
        public ManualResetEventSlim Succeeded { get; } = new(false);

        public void Reset() => Succeeded.Reset();

        public override bool ReloginWillStart(int lastErrorCode, int retriedCount) => true;

        public override void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount)
        {
            if (successful)
            {
                Succeeded.Set();
            }
        }
    }
}
