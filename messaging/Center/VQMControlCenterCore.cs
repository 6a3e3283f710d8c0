using com.zorv.common;
using Zorv.Engine;

namespace com.zorv.vqm;

/// <summary>
/// One control center over one clock: the session registry, the relogin schedule, the file-gate cache and the
/// routine thread. <see cref="VQMControlCenter"/> is the process-wide facade over one of these.
/// </summary>
internal sealed partial class VQMControlCenterCore
{
    internal const string ROUTINE_THREAD_NAME = "VQM.ControlCenter.RoutineThread";

    private readonly Lock interLocker = new();
    private readonly Func<EngineCore?> host;
    private readonly Dictionary<long, VQMClient> vqmClients = [];
    private volatile bool routineInited;
    private volatile bool routineRunning;
    private Thread? routineThread;

    /// <summary>Hears of passes and of changes to the registry or the relogin schedule (tests); none by default.</summary>
    internal IMessagingObserver? observer;

    /// <summary>How long a close waits for the routine thread to end.</summary>
    internal TimeSpan closeWaitBound = TimeSpan.FromSeconds(5);

    /// <param name="clock">times the passes and gives the seconds and milliseconds the passes compare against</param>
    /// <param name="host">the game engine whose quit stops the routine thread; none: no quit hook</param>
    internal VQMControlCenterCore(TimeProvider clock, Func<EngineCore?> host)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.host = host ?? throw new ArgumentNullException(nameof(host));
    }

    internal TimeProvider Clock { get; }

    internal bool RoutineInited => routineInited;

    internal void RegisterSession(long connectionId, VQMClient client)
    {
        CheckRoutineInit();
        lock (interLocker)
        {
            if (!vqmClients.TryAdd(connectionId, client))
            {
                throw new ArgumentException("A session is registered under the connection id " +
                    connectionId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " already.", nameof(connectionId));
            }
        }
        observer?.StateChanged();
    }

    internal void UnregisterSession(long connectionId)
    {
        lock (interLocker)
        {
            vqmClients.Remove(connectionId);
        }
        observer?.StateChanged();
    }

    internal VQMClient? FindSession(long connectionId)
    {
        lock (interLocker)
        {
            return vqmClients.GetValueOrDefault(connectionId);
        }
    }

    internal int SessionCount
    {
        get
        {
            lock (interLocker)
            {
                return vqmClients.Count;
            }
        }
    }

    /// <summary>The server ended the login on this connection: the client closes with relogin off.</summary>
    internal void CloseSession(long connectionId) => FindSession(connectionId)?.Close(true);

    private void CheckRoutineInit()
    {
        if (routineInited)
        {
            return;
        }
        lock (interLocker)
        {
            if (routineInited)
            {
                return;
            }
            routineRunning = true;
            StartRoutineThread();
            routineInited = true;
        }
        // After the start: a handler added after the quit runs at once and must find a thread to stop.
        host()?.Quitting += Close;
    }

    /// <summary>Stops the routine thread and waits for it within the bound, unless called on that thread itself.</summary>
    internal void Close()
    {
        Thread? thread;
        lock (interLocker)
        {
            if (!routineInited || !routineRunning)
            {
                return;
            }
            routineRunning = false;
            thread = routineThread;
        }
        WakeRoutine();
        if (thread == null || ReferenceEquals(thread, Thread.CurrentThread) || thread.Join(closeWaitBound))
        {
            return;
        }
        // A pass held up in game code: the thread ends after it, as a background thread, so the process can end first.
        try
        {
            thread.IsBackground = true;
        }
        catch (ThreadStateException)
        {
            // It ended meanwhile.
        }
        VQMConfig.errorRecorder.TryRecord("VQM control center close: the routine thread did not end within " +
            ((long)closeWaitBound.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture) +
            " ms; it goes on as a background thread.");
    }
}
