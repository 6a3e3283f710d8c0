using System.Net.NetworkInformation;

namespace Zorv.Engine;

/// <summary>
/// The desktop's reachability: any usable interface up counts as a local network. The value is read once and
/// then kept current by the system's change notice, so a once-a-second check costs no interface scan.
/// </summary>
public sealed class SystemReachability : IReachabilitySource
{
    private volatile bool available;

    private SystemReachability()
    {
        NetworkChange.NetworkAvailabilityChanged += (_, e) => available = e.IsAvailable;
        available = NetworkInterface.GetIsNetworkAvailable();
    }

    /// <summary>The one source of this process; it listens for the whole process lifetime.</summary>
    public static SystemReachability Instance => Holder.instance;

    public NetworkReachability Reachability =>
        available ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    // Created on first use: an engine that never reads reachability starts no listener.
    private static class Holder
    {
        internal static readonly SystemReachability instance = new();
    }
}
