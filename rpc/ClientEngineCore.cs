using com.zorv.common;
using Zorv.Engine;

namespace com.zorv;

/// <summary>
/// One client engine: connection registries, the routine thread, the task pool and the clocks, all read
/// through one <see cref="TimeProvider"/>. <see cref="ClientEngine"/> is the process-wide facade over one
/// of these; tests start and close their own.
/// </summary>
internal sealed partial class ClientEngineCore
{
    internal const string ROUTINE_THREAD_NAME = "ZORV.ClientEngine.RoutineThread";

    private readonly Lock interLocker = new();
    private readonly Func<EngineCore?> host;
    private volatile bool inited;
    private volatile bool stopped;
    private bool forbiddenRegisterConnection;
    private Dictionary<IEngineConnection, long> connectingConnections = [];
    private HashSet<IEngineConnection> allConnections = [];
    private volatile TaskThreadPool? taskPool;
    private bool dropAllTaskWhenQuit;

    /// <summary>Hears of routine passes, registrations and the close (tests); none by default.</summary>
    internal IRpcObserver? observer;

    /// <summary>
    /// How long a close waits for the routine thread to close every connection: a close delegate held up in game
    /// code must not keep the application from quitting.
    /// </summary>
    internal TimeSpan closeWaitBound = TimeSpan.FromSeconds(5);

    /// <param name="clock">The one clock of this engine: the three clocks, connect deadlines and the routine's one-second wait.</param>
    /// <param name="host">The game engine whose quit closes this engine and in whose scene the monitor lives; none: no platform hook.</param>
    internal ClientEngineCore(TimeProvider clock, Func<EngineCore?> host)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.host = host ?? throw new ArgumentNullException(nameof(host));
    }

    internal TimeProvider Clock { get; }

    internal bool Inited => inited;

    internal bool Stopped => stopped;

    internal TaskThreadPool? TaskPool => taskPool;

    internal int globalConnectTimeoutSeconds { get; private set; } = 5;

    internal int globalQuestTimeoutSeconds { get; private set; } = 5;

    internal int maxPayloadSize { get; private set; } = 4194304;

    internal ErrorRecorder? errorRecorder { get; private set; }

    /// <summary>Starts the engine with these settings (none: the defaults) unless it was started already.</summary>
    internal void Init(Config? config)
    {
        if (!inited)
        {
            Start(config);
        }
    }

    // Apart from Init so that its fast path allocates nothing for the captures below.
    private void Start(Config? config)
    {
        lock (interLocker)
        {
            if (inited)
            {
                return;
            }
            config ??= new Config();
            var poolConfig = config.taskThreadPoolConfig;
            dropAllTaskWhenQuit = config.dropAllUnexecutedTaskWhenExiting;
            // The pool checks its settings first: when it refuses them nothing else has started.
            var pool = new TaskThreadPool(poolConfig.initThreadCount, poolConfig.perfectThreadCount, poolConfig.maxThreadCount,
                poolConfig.maxQueueLengthLimitation, poolConfig.tempLatencySeconds, dropAllTaskWhenQuit, Clock);
            pool.SetErrorRecorder(config.errorRecorder);
            stopped = false;
            forbiddenRegisterConnection = false;
            connectingConnections = [];
            allConnections = [];
            globalConnectTimeoutSeconds = config.globalConnectTimeoutSeconds;
            globalQuestTimeoutSeconds = config.globalQuestTimeoutSeconds;
            maxPayloadSize = StandardReceiver.ClampPayloadSize(config.maxPayloadSize);
            errorRecorder = config.errorRecorder;
            taskPool = pool;
            StartRoutineThread();
            inited = true;
        }
        // Host and scene code runs game code (log handlers, component calls) that may use the engine again:
        // it runs after the lock, on an engine that is started already.
        var platform = host();
        if (platform is null)
        {
            return;
        }
        CreateMonitor(platform);
        // Subscribed after the start is complete: a handler added after the application quit runs at once
        // and must find an engine that it can close.
        platform.Quitting += Close;
    }

    // Scene work belongs to the game engine's main thread; from any other thread it is handed over. The pool
    // and the routine thread run already: a scene that refuses the monitor must not leave them half started.
    private static void CreateMonitor(EngineCore platform)
    {
        try
        {
            platform.RunOnMainThread(() => Singleton<ConnectionMonitor>.InstanceIn(platform));
        }
        catch (Exception e)
        {
            platform.Console.LogError("ClientEngine: the connection monitor could not be created: " + e);
        }
    }

    /// <summary>Queues an action on the task pool after starting the engine if needed; false when the pool refuses it.</summary>
    internal bool RunTask(Action action)
    {
        Init(null);
        return taskPool!.Wakeup(action);
    }

    internal bool RunTask(TaskThreadPool.ITask task)
    {
        Init(null);
        return taskPool!.Wakeup(task);
    }

    /// <summary>
    /// Stops the engine: the routine thread closes every registered connection and ends, then the task pool
    /// closes, running or dropping what is queued as configured. Called on the routine thread itself, it
    /// does not wait: the routine thread completes the close when it gets back to its loop.
    /// </summary>
    internal void Close()
    {
        SemaphoreSlim quit;
        bool onRoutineThread;
        lock (interLocker)
        {
            if (stopped || !inited)
            {
                return;
            }
            onRoutineThread = IsRoutineThread;
            quit = quitSemaphore = new SemaphoreSlim(0, 1);
            closeHandedToRoutine = onRoutineThread;
            stopped = true;
        }
        routineWake.Release();
        if (onRoutineThread)
        {
            return;
        }
        if (!quit.Wait(closeWaitBound))
        {
            // The routine thread is a background thread: it cannot keep the process alive.
            errorRecorder.TryRecord("ClientEngine close: the routine thread did not close every connection within " +
                ((long)closeWaitBound.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " ms; the task pool is closed without waiting for it.");
        }
        lock (interLocker)
        {
            quitSemaphore = null;
        }
        quit.Dispose();
        ClosePool();
    }

    private void ClosePool()
    {
        taskPool!.Close(dropAllTaskWhenQuit);
        observer?.Closed();
    }
}
