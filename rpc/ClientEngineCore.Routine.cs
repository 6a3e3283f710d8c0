/*
 * Runs the engine's background thread, which sleeps on routineWake and does one RoutinePass when
 * the timer wakes it. The timer is one-shot and armed again after the pass, so a slow pass cannot
 * pile up wake-ups. Close sets stopped and releases the same semaphore; the loop then closes the
 * registered connections, signals the closer and ends. If Close was called on this very thread,
 * the loop also closes the task pool.
 */
using com.zorv.common;

namespace com.zorv;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The routine timer and a closer may still release routineWake after the routine thread has ended; a SemaphoreSlim whose wait handle is never taken holds nothing to release. The quit semaphore is disposed by Close.")]
internal sealed partial class ClientEngineCore
{
    private static readonly TimeSpan routineInterval = TimeSpan.FromMilliseconds(1000);

    private readonly SemaphoreSlim routineWake = new(0, int.MaxValue);
    /// <summary>
    /// Both lists are reused from pass to pass and hold entries only while RoutinePass runs.
    /// </summary>
    private readonly List<IEngineConnection> snapshot = [];
    private readonly List<IEngineConnection> expired = [];
    private Thread? routineThread;
    private ITimer? routineTimer;
    private SemaphoreSlim? quitSemaphore;
    /// <summary>
    /// Set when Close runs on the routine thread, which cannot wait for itself; the loop then
    /// finishes the close.
    /// </summary>
    private bool closeHandedToRoutine;

    private bool IsRoutineThread => ReferenceEquals(Thread.CurrentThread, routineThread);

    // Under the engine lock, during the start.
    private void StartRoutineThread()
    {
        routineTimer = Clock.CreateTimer(static s => ((SemaphoreSlim)s!).Release(), routineWake, routineInterval, Timeout.InfiniteTimeSpan);
        routineThread = new Thread(RoutineLoop) { Name = ROUTINE_THREAD_NAME, IsBackground = true };
        routineThread.Start();
    }

    private void RoutineLoop()
    {
        while (true)
        {
            // Tested before the wait, so a close requested during a pass is served without another
            // sleep.
            if (stopped)
            {
                StopAllConnections();
                routineTimer?.Dispose();
                bool finishClose;
                lock (interLocker)
                {
                    // Done under the lock because Close, once its bounded wait is over, clears the
                    // field under that lock before disposing the semaphore; a late release then
                    // finds null.
                    quitSemaphore?.Release();
                    finishClose = closeHandedToRoutine;
                }
                if (finishClose)
                {
                    ClosePool();
                }
                return;
            }
            routineWake.Wait();
            if (stopped)
            {
                continue;
            }
            RoutinePass();
            routineTimer!.Change(routineInterval, Timeout.InfiniteTimeSpan);
            observer?.RoutinePassed();
        }
    }

    /// <summary>
    /// One pass: closes the connections whose connect deadline has come, then sweeps the timed-out answer
    /// callbacks of every connection registered at the start of the pass. A connection that throws is
    /// reported and the pass goes on with the next one.
    /// </summary>
    internal void RoutinePass()
    {
        var now = GetCurrentSeconds();
        lock (interLocker)
        {
            // Copied so that the calls below run outside the lock: closing a connection
            // unregisters it and may take long.
            snapshot.AddRange(allConnections);
            foreach (var (connection, deadline) in connectingConnections)
            {
                // The deadline second itself counts as expired: 105 is closed by the first pass
                // that reads 105 or later.
                if (deadline <= now)
                {
                    expired.Add(connection);
                }
            }
        }
        try
        {
            foreach (var connection in expired)
            {
                Guard(connection, static c => c.Close(), "ClientEngine routine: closing a connection whose connect deadline passed failed.");
            }
            // Read again because the closes above may have taken seconds; the sweep should judge
            // time-outs by the present time.
            var now2 = GetCurrentSeconds();
            foreach (var connection in snapshot)
            {
                try
                {
                    connection.CleanTimeoutedCallbacks(now2);
                }
                catch (Exception e)
                {
                    Report("ClientEngine routine: sweeping the timed-out callbacks of a connection failed.", e);
                }
            }
        }
        finally
        {
            // Cleared even when the pass throws: leftovers would be handled again by the next
            // pass, and would keep closed connections reachable.
            snapshot.Clear();
            expired.Clear();
        }
    }

    private void StopAllConnections()
    {
        IEngineConnection[] all;
        lock (interLocker)
        {
            all = [.. allConnections];
        }
        foreach (var connection in all)
        {
            Guard(connection, static c => c.Close(), "ClientEngine close: closing a connection failed.");
        }
    }

    private void Guard(IEngineConnection connection, Action<IEngineConnection> call, string message)
    {
        try
        {
            call(connection);
        }
        catch (Exception e)
        {
            Report(message, e);
        }
    }

    // A failing recorder must not end the routine thread.
    private void Report(string message, Exception e) => errorRecorder.TryRecord(message, e);
}
