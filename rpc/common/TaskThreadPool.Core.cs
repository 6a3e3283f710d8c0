namespace com.zorv.common;

public sealed partial class TaskThreadPool
{
    internal const string NORMAL_WORKER_NAME = "ZORV.ThreadPool.NormalWorker";
    internal const string TEMP_WORKER_NAME = "ZORV.ThreadPool.TempWorker";

    internal TaskThreadPoolCore Core => core;

    /// <summary>
    /// The state shared by the handle and the workers; workers hold this, not the handle. Idle workers wait
    /// on the wake semaphore; a queued task releases it only when a waiting worker has no wake on its way,
    /// so a burst on busy workers costs no wake-ups.
    /// </summary>
    internal sealed class TaskThreadPoolCore(int tempThreadLatencySeconds, bool backgroundThread, ErrorRecorder? errorRecorder, TimeProvider clock)
    {
        [ThreadStatic]
        private static TaskThreadPoolCore? workerOf;

        internal readonly Lock gate = new();
        internal readonly SemaphoreSlim semaphore = new(0, int.MaxValue);
        internal readonly bool backgroundThread = backgroundThread;
        internal readonly int tempThreadLatencySeconds = tempThreadLatencySeconds;
        internal readonly Queue<ITask> taskQueue = new();
        internal readonly TimeProvider clock = clock;
        internal int normalThreadCount;
        internal int busyThreadCount;
        internal int tempThreadCount;
        internal int waitingThreadCount;
        internal int pendingWakes;
        internal bool stopped;
        internal SemaphoreSlim? quitSemaphore;
        internal volatile ErrorRecorder? errorRecorder = errorRecorder;

        /// <summary>Called after a worker has left; lets tests wait for a worker's end.</summary>
        internal Action<bool>? workerExited;

        internal bool IsCurrentWorker => ReferenceEquals(workerOf, this);

        /// <summary>
        /// Under the lock, after a task was queued: claims a wake when the queued tasks outnumber the workers
        /// that will look at the queue anyway (awake between two tasks, or woken already) and one is waiting;
        /// the caller then releases the semaphore. Busy workers do not count: their task may run long.
        /// </summary>
        internal bool TakeWake()
        {
            var searching = normalThreadCount + tempThreadCount - busyThreadCount - waitingThreadCount;
            if (waitingThreadCount <= pendingWakes || taskQueue.Count <= searching + pendingWakes)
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

        /// <summary>Starts a worker already counted; on failure the count is lowered again and the error raised.</summary>
        internal void StartWorker(bool temporary)
        {
            try
            {
                var thread = temporary ? new Thread(TempLoop) : new Thread(NormalLoop);
                thread.Name = temporary ? TEMP_WORKER_NAME : NORMAL_WORKER_NAME;
                thread.IsBackground = backgroundThread;
                thread.Start();
            }
            catch
            {
                lock (gate)
                {
                    if (temporary)
                    {
                        tempThreadCount--;
                    }
                    else
                    {
                        normalThreadCount--;
                    }
                }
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
            quit.Wait();
            lock (gate)
            {
                quitSemaphore = null;
            }
            quit.Dispose();
        }

        private void NormalLoop() => WorkerLoop(temporary: false);

        private void TempLoop() => WorkerLoop(temporary: true);

        private void WorkerLoop(bool temporary)
        {
            workerOf = this;
            var idleSince = clock.GetTimestamp();
            var finished = false;
            while (true)
            {
                var task = Next(temporary, finished, ref idleSince);
                if (task is null)
                {
                    workerExited?.Invoke(temporary);
                    return;
                }
                RunTask(task);
                finished = true;
            }
        }

        /// <summary>
        /// Ends the task just run (when <paramref name="finished"/>), then takes the next one, waiting while
        /// the queue is empty; none when the worker leaves: the pool is stopped, or a temporary worker's idle
        /// allowance is used up.
        /// </summary>
        private ITask? Next(bool temporary, bool finished, ref long idleSince)
        {
            var claimed = false;
            var woken = false;
            while (true)
            {
                long remaining = 0;
                lock (gate)
                {
                    if (finished)
                    {
                        busyThreadCount--;
                        finished = false;
                        if (temporary)
                        {
                            idleSince = clock.GetTimestamp();
                        }
                    }
                    if (claimed)
                    {
                        waitingThreadCount--;
                        if (woken)
                        {
                            pendingWakes--;
                        }
                    }
                    if (taskQueue.TryDequeue(out var task))
                    {
                        busyThreadCount++;
                        return task;
                    }
                    if (temporary)
                    {
                        remaining = RemainingAllowanceMs(idleSince);
                    }
                    if (stopped || (temporary && remaining <= 0))
                    {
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
                var recorder = errorRecorder;
                if (recorder is not null)
                {
                    try
                    {
                        recorder.RecordError(e);
                    }
                    catch
                    {
                        // A recorder that fails has nowhere to report to; the worker must live on.
                    }
                }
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
