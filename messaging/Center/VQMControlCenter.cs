using Zorv.Engine;

namespace com.zorv.vqm;

/// <summary>
/// The process-wide part of the messaging client: the registry of logged-in sessions, the schedule of delayed
/// relogins and the cache of file-gate connections, watched by the routine thread
/// "VQM.ControlCenter.RoutineThread" once a second. The application's quit stops the thread.
/// </summary>
public static class VQMControlCenter
{
    private static VQMControlCenterCore core = new(TimeProvider.System, static () => Engine.Current);

    /// <summary>Creates the network status monitor if none exists.</summary>
    public static void Init() => Init(null);

    /// <summary>Creates the network status monitor if none exists, then applies the settings (none: changes nothing).</summary>
    public static void Init(VQMConfig? config)
    {
        _ = StatusMonitor.Instance;
        VQMConfig.Config(config);
    }

    /// <summary>
    /// Stops the routine thread and waits for it a few seconds at most (a thread held up in game code is left to end
    /// as a background thread, and recorded); it is not started again.
    /// </summary>
    public static void Close() => Core.Close();

    internal static void RegisterSession(long connectionId, VQMClient client) => Core.RegisterSession(connectionId, client);

    internal static void UnregisterSession(long connectionId) => Core.UnregisterSession(connectionId);

    internal static void CloseSession(long connectionId) => Core.CloseSession(connectionId);

    internal static void DelayRelogin(VQMClient client, long triggeredMs) => Core.DelayRelogin(client, triggeredMs);

    internal static void NetworkReachableChanged(bool reachable) => Core.NetworkReachableChanged(reachable);

    internal static VQMControlCenterCore Core => Volatile.Read(ref core);

    /// <summary>Puts another core in place (tests); returns the one it replaces, which is not closed.</summary>
    internal static VQMControlCenterCore ReplaceCore(VQMControlCenterCore next) => Interlocked.Exchange(ref core, next);
}
