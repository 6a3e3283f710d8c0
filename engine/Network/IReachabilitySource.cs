namespace Zorv.Engine;

/// <summary>Where an engine reads the device's network reachability.</summary>
public interface IReachabilitySource
{
    NetworkReachability Reachability { get; }
}
