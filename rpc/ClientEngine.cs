using com.zorv.common;
using Zorv.Engine;

namespace com.zorv;

/// <summary>
/// The process-wide client engine: registries of the connections, the routine thread that enforces
/// connect deadlines and answer time-outs once a second, the task pool that runs every callback, and the
/// clocks. It starts on first use; the application's quit (the game engine's quit event) closes it.
/// </summary>
public static class ClientEngine
{
    private static ClientEngineCore core = new(TimeProvider.System, static () => Engine.Current);

    /// <summary>Starts the engine with these settings if it has not been started; later calls change nothing.</summary>
    public static void Init(Config? config) => Core.Init(config);

    public static void Init() => Core.Init(null);

    public static void CheckInitStatus() => Core.Init(null);

    /// <summary>Queues an action on the task pool; false when the pool refuses it (closed, or its queue full).</summary>
    public static bool RunTask(Action action) => Core.RunTask(action);

    public static bool RunTask(TaskThreadPool.ITask task) => Core.RunTask(task);

    /// <summary>Forbids or allows connection registrations.</summary>
    public static void ChangeForbiddenRegisterConnection(bool forbidden) => Core.ChangeForbiddenRegisterConnection(forbidden);

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetCurrentSeconds() => Core.GetCurrentSeconds();

    /// <summary>Whole milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetCurrentMilliseconds() => Core.GetCurrentMilliseconds();

    /// <summary>Whole microseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetCurrentMicroseconds() => Core.GetCurrentMicroseconds();

    /// <summary>
    /// Stops the engine for the rest of the process: every connection is closed, then the task pool. Each of the
    /// two waits lasts a few seconds at most: what is still held up in game code then is recorded and left to end
    /// on background threads. A second call returns at once.
    /// </summary>
    public static void Close() => Core.Close();

    /// <summary>Connect deadline, in seconds, of a connection that brings none of its own.</summary>
    public static int globalConnectTimeoutSeconds => Core.globalConnectTimeoutSeconds;

    /// <summary>Answer time-out, in seconds, of a quest sent with time-out 0 by a client without one.</summary>
    public static int globalQuestTimeoutSeconds => Core.globalQuestTimeoutSeconds;

    /// <summary>Largest payload the receiver accepts.</summary>
    public static int maxPayloadSize => Core.maxPayloadSize;

    /// <summary>The configured recorder; clients created after the start take it. None before the start.</summary>
    public static ErrorRecorder? errorRecorder => Core.errorRecorder;

    internal static bool RegisterConnectingConnection(IEngineConnection connection, int connectTimeout) =>
        Core.RegisterConnectingConnection(connection, connectTimeout);

    internal static bool RegisterConnectedConnection(IEngineConnection connection) => Core.RegisterConnectedConnection(connection);

    internal static void UnregisterConnection(IEngineConnection connection) => Core.UnregisterConnection(connection);

    /// <summary>The time source of the current engine, for code that must time itself on the same seam.</summary>
    public static TimeProvider Clock => Core.Clock;

    internal static ClientEngineCore Core => Volatile.Read(ref core);

    /// <summary>Puts another core in place (tests); returns the one it replaces, which is not closed.</summary>
    internal static ClientEngineCore ReplaceCore(ClientEngineCore next) => Interlocked.Exchange(ref core, next);
}
