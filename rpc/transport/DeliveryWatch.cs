namespace com.zorv;

/// <summary>
/// Watches the batches being run, on real time whatever clock an engine reads (what counts is how long a
/// callback holds its worker). A batch whose started callback is the one it had at the last tick has held its
/// worker a whole tick: the rest of it is handed back to the pool, and what its callbacks queued to send is
/// sent. It ticks on a thread of its own, only while a batch runs: a timer of the platform would cost a wake-up
/// of its thread pool every tick.
/// </summary>
internal static class DeliveryWatch
{
    internal const string THREAD_NAME = "ZORV.DeliveryWatch";

    private const int TICK_MILLISECONDS = 2;

    private static readonly object gate = new();
    private static readonly List<DeliveryBatch> running = [];
    private static bool started;
    // The thread waits for a batch without a tick; only then does a new batch wake it.
    private static bool idle;

    public static void Add(DeliveryBatch batch)
    {
        lock (gate)
        {
            batch.seenAtLastTick = -2;
            running.Add(batch);
            if (!started)
            {
                started = Start();
            }
            else if (idle)
            {
                idle = false;
                Monitor.Pulse(gate);
            }
        }
    }

    public static void Remove(DeliveryBatch batch)
    {
        lock (gate)
        {
            int at = running.IndexOf(batch);
            if (at < 0)
            {
                return;
            }
            running[at] = running[^1];
            running.RemoveAt(running.Count - 1);
        }
    }

    // A thread that cannot start leaves batches unwatched (their callbacks still run, one after another) until
    // the next batch tries again.
    private static bool Start()
    {
        try
        {
            new Thread(Watch) { IsBackground = true, Name = THREAD_NAME }.Start();
            return true;
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            return false;
        }
    }

    private static void Watch()
    {
        while (true)
        {
            List<DeliveryBatch>? stalled = null;
            lock (gate)
            {
                while (running.Count == 0)
                {
                    idle = true;
                    Monitor.Wait(gate);
                }
                idle = false;
                Monitor.Wait(gate, TICK_MILLISECONDS);
                foreach (var batch in running)
                {
                    int started = batch.Started;
                    if (started == batch.seenAtLastTick)
                    {
                        (stalled ??= []).Add(batch);
                    }
                    batch.seenAtLastTick = started;
                }
            }
            if (stalled is null)
            {
                continue;
            }
            foreach (var batch in stalled)
            {
                try
                {
                    batch.SendDeferred();
                    if (batch.HasUnstarted)
                    {
                        batch.HandOver();
                    }
                }
                catch (Exception e)
                {
                    // Nothing may end this thread; what failed is the batch's engine's to hear of.
                    batch.Report(e);
                }
            }
        }
    }
}
