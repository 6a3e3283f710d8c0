using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace com.zorv.common;

public sealed partial class TaskThreadPool
{
    internal const string NORMAL_WORKER_NAME = "ZORV.ThreadPool.NormalWorker";
    internal const string TEMP_WORKER_NAME = "ZORV.ThreadPool.TempWorker";

    internal TaskThreadPoolCore Core => core;

    /// <summary>
    /// The state shared by the handle and the workers; workers hold this, not the handle. Tasks are queued,
    /// and the worker counts changed, under the lock; a worker takes its next task without the lock while
    /// the queue has one, spins a short bounded while when it is empty, and takes the lock only to wait or
    /// to leave. Idle workers wait on the wake
    /// semaphore, released only when the queued tasks outnumber the workers that will look anyway, so a
    /// burst on awake workers costs no wake-ups.
    /// </summary>
    [SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A wake that passed the stopped check is released after the close; a SemaphoreSlim whose wait handle is never taken holds nothing to release. The quit semaphore is disposed by Stop.")]
    internal sealed class TaskThreadPoolCore(int tempThreadLatencySeconds, bool backgroundThread, ErrorRecorder? errorRecorder, TimeProvider clock)
    {
        private const int SPIN_COUNT = 40;
        private const int SPIN_WAITS = 20;

        [ThreadStatic]
        private static TaskThreadPoolCore? workerOf;

        internal readonly Lock gate = new();
        internal readonly SemaphoreSlim semaphore = new(0, int.MaxValue);
        internal readonly bool backgroundThread = backgroundThread;
        internal readonly int tempThreadLatencySeconds = tempThreadLatencySeconds;
        internal readonly ConcurrentQueue<ITask> taskQueue = new();
        internal readonly TimeProvider clock = clock;
        internal int normalThreadCount;
        internal int busyThreadCount;
        internal int tempThreadCount;
        internal int waitingThreadCount;
        internal int pendingWakes;
        internal bool stopped;
        internal SemaphoreSlim? quitSemaphore;
        internal volatile ErrorRecorder? errorRecorder = errorRecorder;

        // The workers' threads, under the lock: a close that stops waiting for them turns them into background threads.
        private readonly HashSet<Thread> workers = [];

        /// <summary>
        /// How long a foreground close waits for the workers to end: a task held up in game code must not keep the
        /// application from quitting.
        /// </summary>
        internal TimeSpan closeWaitBound = TimeSpan.FromSeconds(5);

        /// <summary>Hears of workers starting and leaving (tests); none by default.</summary>
        internal IRpcObserver? observer;

        internal bool IsCurrentWorker => ReferenceEquals(workerOf, this);

        /// <summary>
        /// Under the lock: the tasks queued. A worker counts itself busy before it takes a task, so busy plus
        /// queued errs towards more. The queue counts for itself: no counter is written per task by the
        /// workers, whose every shared write would be paid again by the producer and the other workers.
        /// </summary>
        internal long QueuedCount => taskQueue.Count;

        /// <summary>
        /// Under the lock, after a task was queued: claims a wake when the queued tasks outnumber the workers
        /// that will look at the queue anyway (awake between two tasks, or woken already) and one is waiting;
        /// the caller then releases the semaphore. Busy workers do not count: their task may run long. A
        /// worker counts as busy from just before it tries to take a task, so the count errs towards waking.
        /// </summary>
        internal bool TakeWake()
        {
            if (waitingThreadCount <= pendingWakes)
            {
                return false;
            }
            var searching = normalThreadCount + tempThreadCount - Volatile.Read(ref busyThreadCount) - waitingThreadCount;
            if (QueuedCount <= searching + pendingWakes)
            {
                return false;
            }
            pendingWakes++;
            return true;
        }

        /// <summary>Wakes every waiting worker to look at the queue and the pool's state again.</summary>
        internal void WakeAll()
        {
            int count;
            lock (gate)
            {
                count = waitingThreadCount;
                pendingWakes += count;
            }
            if (count > 0)
            {
                semaphore.Release(count);
            }
        }

        /// <summary>
        /// Starts a worker already counted; on failure the count is lowered again, as if the worker had left
        /// (a close may be waiting for it), the waiting workers look at the queue in its place (the task it
        /// was started for must not wait for a later one), and the error is raised.
        /// </summary>
        internal void StartWorker(bool temporary)
        {
            Thread? thread = null;
            try
            {
                thread = temporary ? new Thread(TempLoop) : new Thread(NormalLoop);
                thread.Name = temporary ? TEMP_WORKER_NAME : NORMAL_WORKER_NAME;
                thread.IsBackground = backgroundThread;
                lock (gate)
                {
                    workers.Add(thread);
                }
                observer?.WorkerStarting(temporary);
                thread.Start();
            }
            catch
            {
                lock (gate)
                {
                    if (thread != null)
                    {
                        workers.Remove(thread);
                    }
                    ExitWorker(temporary);
                }
                WakeAll();
                throw;
            }
        }

        internal void Stop(bool dropAllTasks, bool allowWait)
        {
            SemaphoreSlim? quit = null;
            lock (gate)
            {
                if (stopped)
                {
                    return;
                }
                if (dropAllTasks)
                {
                    taskQueue.Clear();
                }
                if (allowWait && !backgroundThread && normalThreadCount + tempThreadCount > 0)
                {
                    quit = quitSemaphore = new SemaphoreSlim(0, 1);
                }
                stopped = true;
            }
            WakeAll();
            if (quit is null)
            {
                return;
            }
            bool ended = quit.Wait(closeWaitBound);
            Thread[] left;
            lock (gate)
            {
                quitSemaphore = null;
                left = ended ? [] : [.. workers];
            }
            quit.Dispose();
            if (left.Length == 0)
            {
                return;
            }
            // They finish their tasks, and the queue, as background threads: the process can end without them.
            foreach (var thread in left)
            {
                try
                {
                    thread.IsBackground = true;
                }
                catch (ThreadStateException)
                {
                    // It ended meanwhile.
                }
            }
            errorRecorder.TryRecord("TaskThreadPool close: the workers did not end within " +
                ((long)closeWaitBound.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms (" +
                left.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " left); they go on as background threads.");
        }

        private void NormalLoop() => WorkerLoop(temporary: false);

        private void TempLoop() => WorkerLoop(temporary: true);

        private void WorkerLoop(bool temporary)
        {
            workerOf = this;
            var idleSince = clock.GetTimestamp();
            while (true)
            {
                var task = Spin() ?? Wait(temporary, idleSince);
                if (task is null)
                {
                    observer?.WorkerExited(temporary);
                    return;
                }
                // A worker stays counted busy while it goes from one task straight to the next, which spares a
                // burst two shared writes per task.
                do
                {
                    RunTask(task);
                }
                while (TryTakeNext(out task));
                Interlocked.Decrement(ref busyThreadCount);
                if (temporary)
                {
                    idleSince = clock.GetTimestamp();
                }
            }
        }

        /// <summary>Takes the next task without the lock, counted as busy; none when the queue is empty.</summary>
        private ITask? TryTake()
        {
            Interlocked.Increment(ref busyThreadCount);
            if (taskQueue.TryDequeue(out var task))
            {
                return task;
            }
            Interlocked.Decrement(ref busyThreadCount);
            return null;
        }

        // By a worker still counted busy from its last task.
        private bool TryTakeNext([NotNullWhen(true)] out ITask? task)
        {
            return taskQueue.TryDequeue(out task);
        }

        /// <summary>
        /// Looks at the queue for a short bounded while before the worker goes to sleep: a producer only a
        /// little slower than the workers then costs no wake-up. A spinning worker counts as searching, so no
        /// wake is sent for the task it will find.
        /// </summary>
        private ITask? Spin()
        {
            var spins = Environment.ProcessorCount == 1 ? 0 : SPIN_COUNT;
            for (var i = 0; ; i++)
            {
                if (!taskQueue.IsEmpty && TryTake() is { } task)
                {
                    return task;
                }
                if (i == spins)
                {
                    return null;
                }
                Thread.SpinWait(SPIN_WAITS);
            }
        }

        /// <summary>
        /// Waits until a task can be taken (returned counted as busy), or leaves (none) when the pool is
        /// stopped or a temporary worker's idle allowance is used up. The queue is looked at under the lock
        /// before each wait, and tasks are queued under it, so no task is missed.
        /// </summary>
        private ITask? Wait(bool temporary, long idleSince)
        {
            var claimed = false;
            var woken = false;
            while (true)
            {
                long remaining = 0;
                lock (gate)
                {
                    if (claimed)
                    {
                        waitingThreadCount--;
                        if (woken)
                        {
                            pendingWakes--;
                        }
                    }
                    var task = TryTake();
                    if (task is not null)
                    {
                        return task;
                    }
                    if (temporary)
                    {
                        remaining = RemainingAllowanceMs(idleSince);
                    }
                    if (stopped || (temporary && remaining <= 0))
                    {
                        workers.Remove(Thread.CurrentThread);
                        ExitWorker(temporary);
                        return null;
                    }
                    waitingThreadCount++;
                    claimed = true;
                }
                if (temporary)
                {
                    woken = WaitAtMost(remaining);
                }
                else
                {
                    semaphore.Wait();
                    woken = true;
                }
            }
        }

        // Under the lock: the last foreground worker to leave a stopped pool wakes the closer.
        private void ExitWorker(bool temporary)
        {
            if (temporary)
            {
                tempThreadCount--;
            }
            else
            {
                normalThreadCount--;
            }
            if (normalThreadCount == 0 && tempThreadCount == 0 && stopped && !backgroundThread)
            {
                quitSemaphore?.Release();
            }
        }

        private void RunTask(ITask task)
        {
            try
            {
                task.Run();
            }
            catch (Exception e)
            {
                // A recorder that fails has nowhere to report to; the worker must live on.
                errorRecorder.TryRecord(e);
            }
        }

        // The allowance less the idle time, in whole seconds rounded to the nearest (ties to even), as milliseconds.
        private long RemainingAllowanceMs(long idleSince)
        {
            var idleSeconds = (long)Math.Round(clock.GetElapsedTime(idleSince).TotalSeconds, MidpointRounding.ToEven);
            return ((long)tempThreadLatencySeconds - idleSeconds) * 1000;
        }

        // Waits for a wake or for the time on the pool's clock, whichever comes first; true when woken.
        private bool WaitAtMost(long milliseconds)
        {
            var bounded = (int)Math.Min(milliseconds, int.MaxValue);
            if (ReferenceEquals(clock, TimeProvider.System))
            {
                return semaphore.Wait(bounded);
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(bounded), clock);
            try
            {
                semaphore.Wait(timeout.Token);
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
    }
}
