namespace Zorv.Engine;

/// <summary>A reachability that holds what it is told (tests, hosts that know better than the system).</summary>
public sealed class SettableReachability : IReachabilitySource
{
    private volatile NetworkReachability reachability;

    public SettableReachability(NetworkReachability initial = NetworkReachability.ReachableViaLocalAreaNetwork) => reachability = initial;

    public NetworkReachability Reachability
    {
        get => reachability;
        set => reachability = value;
    }
}
