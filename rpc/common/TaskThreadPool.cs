namespace com.zorv.common;

/// <summary>
/// Runs small tasks on worker threads of its own: a floor of normal workers, grown to the perfect count
/// as load requires, and temporary workers for bursts up to the maximum, which end after an idle allowance.
/// </summary>
public sealed partial class TaskThreadPool : IDisposable
{
    public interface ITask
    {
        void Run();
    }

    public sealed class ActionTask(Action action) : ITask
    {
        private readonly Action action = action ?? throw new ArgumentNullException(nameof(action));

        public void Run() => action();
    }

    private static volatile ErrorRecorder? defaultErrorRecorder;

    private readonly int perfectCount;
    private readonly int maxCount;
    private readonly int maxQueueLength;
    private readonly TaskThreadPoolCore core;

    public TaskThreadPool(int initThreadCount, int perfectThreadCount, int maxThreadCount,
        int maxQueueLengthLimitation, int tempLatencySeconds, bool usingBackGroundThread)
        : this(initThreadCount, perfectThreadCount, maxThreadCount, maxQueueLengthLimitation, tempLatencySeconds,
            usingBackGroundThread, TimeProvider.System)
    {
    }

    internal TaskThreadPool(int initThreadCount, int perfectThreadCount, int maxThreadCount,
        int maxQueueLengthLimitation, int tempLatencySeconds, bool usingBackGroundThread, TimeProvider clock)
    {
        if (initThreadCount < 0)
        {
            throw new ArgumentException("Param initThreadCount is less than Zero.", nameof(initThreadCount));
        }
        if (maxThreadCount <= 0)
        {
            throw new ArgumentException("Param maxThreadCount is less than or equal to Zero.", nameof(maxThreadCount));
        }
        if (perfectThreadCount < initThreadCount)
        {
            throw new ArgumentOutOfRangeException(nameof(perfectThreadCount), "Param perfectThreadCount is less than initThreadCount");
        }
        if (maxThreadCount < perfectThreadCount)
        {
            throw new ArgumentOutOfRangeException(nameof(maxThreadCount), "Param maxThreadCount is less than perfectThreadCount");
        }
        ArgumentNullException.ThrowIfNull(clock);
        perfectCount = perfectThreadCount;
        maxCount = maxThreadCount;
        maxQueueLength = maxQueueLengthLimitation;
        core = new TaskThreadPoolCore(tempLatencySeconds, usingBackGroundThread, defaultErrorRecorder, clock);
        for (var i = 0; i < initThreadCount; i++)
        {
            lock (core.gate)
            {
                core.normalThreadCount++;
            }
            core.StartWorker(temporary: false);
        }
    }

    /// <summary>The recorder that pools created afterwards start with.</summary>
    public static void SetDefaultErrorRecorder(ErrorRecorder? recorder) => defaultErrorRecorder = recorder;

    /// <summary>Replaces the recorder of this pool's workers, also with none.</summary>
    public void SetErrorRecorder(ErrorRecorder? recorder) => core.errorRecorder = recorder;

    /// <summary>Queues a task; false when the pool is closed or its queue is full.</summary>
    public bool Wakeup(ITask? task)
    {
        if (task is null)
        {
            return false;
        }
        var start = Worker.None;
        bool wake;
        lock (core.gate)
        {
            if (core.stopped || (maxQueueLength > 0 && core.QueuedCount >= maxQueueLength))
            {
                return false;
            }
            core.taskQueue.Enqueue(task);
            var counted = core.normalThreadCount + core.tempThreadCount;
            // Once the pool has all its workers the counts need not be read for a new one.
            if ((core.normalThreadCount < perfectCount || counted < maxCount)
                && Volatile.Read(ref core.busyThreadCount) + core.QueuedCount >= counted)
            {
                if (core.normalThreadCount < perfectCount)
                {
                    core.normalThreadCount++;
                    start = Worker.Normal;
                }
                else if (core.normalThreadCount + core.tempThreadCount < maxCount)
                {
                    core.tempThreadCount++;
                    start = Worker.Temporary;
                }
            }
            wake = core.TakeWake();
        }
        // The claimed wake goes out first: a worker that fails to start must not leave it claimed and unsent.
        if (wake)
        {
            core.semaphore.Release();
        }
        if (start != Worker.None)
        {
            core.StartWorker(start == Worker.Temporary);
        }
        return true;
    }

    /// <summary>Wraps the action in an <see cref="ActionTask"/> and queues it.</summary>
    public bool Wakeup(Action? action) => action is not null && Wakeup(new ActionTask(action));

    /// <summary>
    /// Stops the pool. Without dropping, the queued tasks still run; with dropping they never run. A
    /// foreground pool waits until its workers have ended, a few seconds at most (workers still busy then are
    /// recorded and go on as background threads), except when called on one of its own workers, which cannot
    /// wait for itself: then the workers finish on their own. A background pool never waits.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA1816:Dispose methods should call SuppressFinalize", Justification = "Close is the pool's disposal; Dispose is Close(false).")]
    public void Close(bool dropAllTasks)
    {
        GC.SuppressFinalize(this);
        core.Stop(dropAllTasks, allowWait: !core.IsCurrentWorker);
    }

    /// <summary>Closes the pool as <see cref="Close"/>(false) does.</summary>
    public void Dispose()
    {
        Close(false);
        GC.SuppressFinalize(this);
    }

    // A pool that was dropped unclosed still lets its workers end, so the process can end; a finalizer
    // must not block, so it does not wait for them.
    ~TaskThreadPool() => core?.Stop(false, allowWait: false);

    private enum Worker
    {
        None,
        Normal,
        Temporary,
    }
}
