namespace Zorv.Engine;

public sealed partial class EngineCore
{
    // None until set: the system's source is made only when first read.
    private volatile IReachabilitySource? reachabilitySource;

    /// <summary>Where <see cref="InternetReachability"/> is read; the system's by default.</summary>
    public IReachabilitySource ReachabilitySource
    {
        get => reachabilitySource ?? SystemReachability.Instance;
        set => reachabilitySource = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device's network reachability now.</summary>
    public NetworkReachability InternetReachability => ReachabilitySource.Reachability;
}
