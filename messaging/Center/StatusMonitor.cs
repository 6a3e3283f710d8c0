using System.Collections;
using Zorv.Engine;

namespace com.zorv.vqm;

/// <summary>
/// Watches the device's network reachability once a second on the engine's main thread and tells the control
/// center when it changes; relogins wait while the network is away.
/// </summary>
public sealed class StatusMonitor : Singleton<StatusMonitor>
{
    private const string ROUTINE_NAME = "CheckNetworkReachable";

    internal bool networkReachable = true;

    /// <summary>Creating the monitor is all it needs; this only makes sure it exists.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An operation of the instance by design: StatusMonitor.Instance.Init() makes sure the monitor exists.")]
    public void Init()
    {
    }

    protected override void OnStart() => StartRoutine(ROUTINE_NAME, CheckEverySecond());

    protected override void OnDestroy() => StopAllRoutines();

    private IEnumerator CheckEverySecond()
    {
        while (true)
        {
            yield return Wait.OneSecond;
            Check();
        }
    }

    private void Check()
    {
        bool reachable = Engine.InternetReachability != NetworkReachability.NotReachable;
        if (reachable != networkReachable)
        {
            networkReachable = reachable;
            VQMControlCenter.NetworkReachableChanged(reachable);
        }
    }
}
