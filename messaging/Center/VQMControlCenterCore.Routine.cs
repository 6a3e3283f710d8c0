using com.zorv.common;

namespace com.zorv.vqm;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The routine timer and the registry may still release routineWake after the routine thread has ended; a SemaphoreSlim whose wait handle is never taken holds nothing to release.")]
internal sealed partial class VQMControlCenterCore
{
    private static readonly TimeSpan routineInterval = TimeSpan.FromMilliseconds(1000);

    private readonly SemaphoreSlim routineWake = new(0, int.MaxValue);
    private ITimer? routineTimer;
    private long passCount;

    internal long PassCount => Interlocked.Read(ref passCount);

    // Under the lock, during the start. An ordinary thread: it ends when the control center closes.
    private void StartRoutineThread()
    {
        routineTimer = Clock.CreateTimer(static s => ((SemaphoreSlim)s!).Release(), routineWake, routineInterval, Timeout.InfiniteTimeSpan);
        routineThread = new Thread(RoutineFunc) { Name = ROUTINE_THREAD_NAME, IsBackground = false };
        routineThread.Start();
    }

    private void WakeRoutine() => routineWake.Release();

    private void RoutineFunc()
    {
        while (true)
        {
            routineWake.Wait();
            if (!routineRunning)
            {
                routineTimer?.Dispose();
                return;
            }
            RoutinePass();
            routineTimer!.Change(routineInterval, Timeout.InfiniteTimeSpan);
            Interlocked.Increment(ref passCount);
            observer?.RoutinePassed();
        }
    }

    /// <summary>
    /// One pass: closes the clients whose pings stopped (relogin stays on), forgets idle file gates, starts
    /// due relogins. A failing client or step is recorded and the pass goes on: the thread must outlive it.
    /// </summary>
    internal void RoutinePass()
    {
        HashSet<VQMClient> clients;
        lock (interLocker)
        {
            clients = [.. vqmClients.Values];
        }
        foreach (var client in clients)
        {
            try
            {
                if (!client.ConnectionIsAlive())
                {
                    client.Close(false, true);
                }
            }
            catch (Exception e)
            {
                Record(client.errorRecorder, "VQM control center: closing a client without pings failed.", e);
            }
        }
        try
        {
            CheckFileGateClients();
        }
        catch (Exception e)
        {
            Record(VQMConfig.errorRecorder, "VQM control center: the file-gate check failed.", e);
        }
        try
        {
            ReloginCheck();
        }
        catch (Exception e)
        {
            Record(VQMConfig.errorRecorder, "VQM control center: the relogin check failed.", e);
        }
    }

    // A failing recorder must not end the routine thread either.
    private static void Record(ErrorRecorder? recorder, string text, Exception e) => recorder.TryRecord(text, e);

    private long NowSeconds() => Clock.GetUtcNow().ToUnixTimeSeconds();

    private long NowMilliseconds() => Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
