/*
 * Steps a simulated engine to check that a change of network reachability is carried to the
 * control center by a monitor object.
 */
using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Messaging.Tests;

public class StatusMonitorTests
{
    [Fact]
    public void A_change_of_reachability_reaches_the_control_center_within_a_second()
    {
        using var rig = new Rig();
        var engine = global::Zorv.Engine.Engine.Start(rig.Clock);
        var source = new SettableReachability();
        engine.ReachabilitySource = source;
        VQMControlCenter.Init();
        VQMControlCenter.Init(new VQMConfig());
        // Two Init calls must still leave one monitor.
        Assert.Single(engine.FindAll<StatusMonitor>());
        engine.Step(0.5);
        source.Reachability = NetworkReachability.NotReachable;
        // At 0.4 seconds after the change the center still holds the old value; the next step
        // brings it to 1.0.
        engine.Step(0.4);
        Assert.True(rig.Center.NetworkReachable);
        engine.Step(0.6);
        engine.Step(0.0);
        Assert.False(rig.Center.NetworkReachable);
        source.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        for (int i = 0; i < 3; i++)
        {
            engine.Step(0.5);
        }
        Assert.True(rig.Center.NetworkReachable);
    }
}
