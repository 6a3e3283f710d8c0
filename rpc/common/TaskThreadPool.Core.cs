namespace com.zorv.common;

public sealed partial class TaskThreadPool
{
    internal const string NORMAL_WORKER_NAME = "ZORV.ThreadPool.NormalWorker";
    internal const string TEMP_WORKER_NAME = "ZORV.ThreadPool.TempWorker";

    internal TaskThreadPoolCore Core => core;

    /// <summary>The state shared by the handle and the workers; workers hold this, not the handle.</summary>
    internal sealed class TaskThreadPoolCore(int tempThreadLatencySeconds, bool backgroundThread, ErrorRecorder? errorRecorder, TimeProvider clock)
    {
        [ThreadStatic]
        private static TaskThreadPoolCore? workerOf;

        internal readonly Lock gate = new();
        internal readonly bool backgroundThread = backgroundThread;
        internal readonly int tempThreadLatencySeconds = tempThreadLatencySeconds;
        internal readonly SemaphoreSlim semaphore = new(0, int.MaxValue);
        internal readonly Queue<ITask> taskQueue = new();
        internal readonly TimeProvider clock = clock;
        internal int normalThreadCount;
        internal int busyThreadCount;
        internal int tempThreadCount;
        internal bool stopped;
        internal SemaphoreSlim? quitSemaphore;
        internal volatile ErrorRecorder? errorRecorder = errorRecorder;

        /// <summary>Called after a worker has left; lets tests wait for a worker's end.</summary>
        internal Action<bool>? workerExited;

        internal bool IsCurrentWorker => ReferenceEquals(workerOf, this);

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

        internal void Stop(bool dropAllTasks, int wakeCount, bool allowWait)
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
            semaphore.Release(wakeCount);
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

        private void NormalLoop()
        {
            workerOf = this;
            while (true)
            {
                semaphore.Wait();
                if (!TakeOrLeave(temporary: false, mayLeaveIdle: false, out var task))
                {
                    return;
                }
                if (task is not null)
                {
                    RunTask(task);
                }
            }
        }

        private void TempLoop()
        {
            workerOf = this;
            var idleSince = clock.GetTimestamp();
            while (true)
            {
                WaitAtMost(RemainingAllowanceMs(idleSince));
                if (!TakeOrLeave(temporary: true, mayLeaveIdle: RemainingAllowanceMs(idleSince) <= 0, out var task))
                {
                    return;
                }
                if (task is not null)
                {
                    RunTask(task);
                    idleSince = clock.GetTimestamp();
                }
            }
        }

        /// <summary>
        /// Takes the next task (true, task set), or finds none: keeps waiting (true, no task) or leaves
        /// (false) when the pool is stopped or an idle temporary worker's allowance is used up.
        /// </summary>
        private bool TakeOrLeave(bool temporary, bool mayLeaveIdle, out ITask? task)
        {
            bool left = false;
            lock (gate)
            {
                if (taskQueue.TryDequeue(out task))
                {
                    busyThreadCount++;
                    return true;
                }
                if (stopped || mayLeaveIdle)
                {
                    left = true;
                    ExitWorker(temporary);
                }
            }
            if (left)
            {
                workerExited?.Invoke(temporary);
            }
            return !left;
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
            lock (gate)
            {
                busyThreadCount--;
            }
        }

        // The allowance less the idle time, in whole seconds rounded to the nearest (ties to even), as milliseconds.
        private long RemainingAllowanceMs(long idleSince)
        {
            var idleSeconds = (long)Math.Round(clock.GetElapsedTime(idleSince).TotalSeconds, MidpointRounding.ToEven);
            return ((long)tempThreadLatencySeconds - idleSeconds) * 1000;
        }

        private void WaitAtMost(long milliseconds)
        {
            if (milliseconds <= 0)
            {
                semaphore.Wait(0);
                return;
            }
            var bounded = (int)Math.Min(milliseconds, int.MaxValue);
            if (ReferenceEquals(clock, TimeProvider.System))
            {
                semaphore.Wait(bounded);
                return;
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(bounded), clock);
            try
            {
                semaphore.Wait(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // The allowance ran out on the clock; the caller looks at the queue as after a time-out.
            }
        }
    }
}
