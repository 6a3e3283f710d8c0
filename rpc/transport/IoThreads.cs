namespace com.zorv;

/// <summary>
/// The threads that connections connect and read on, each serving one connection at a time. A thread whose
/// connection has ended waits a while for the next one before it ends, so that connects in a row do not each
/// pay for starting a thread.
/// </summary>
internal static class IoThreads
{
    internal const string NAME = "ZORV.TCPConnection.IO";

    // A connection's thread decodes no deeper than the codec's nesting limit allows.
    private const int STACK_SIZE = 256 * 1024;

    private const int MOST_IDLE = 16;
    private const int IDLE_MILLISECONDS = 10_000;

    private static readonly Lock gate = new();
    private static readonly List<Worker> idle = [];

    /// <summary>Runs the work of one connection on an idle thread, or on a new one; raises what starting a thread raises.</summary>
    public static void Run(Action work)
    {
        Worker? worker = null;
        lock (gate)
        {
            if (idle.Count > 0)
            {
                worker = idle[^1];
                idle.RemoveAt(idle.Count - 1);
            }
        }
        if (worker != null)
        {
            worker.Give(work);
            return;
        }
        new Worker(work).Start();
    }

    private sealed class Worker
    {
        private readonly object signal = new();
        private Action? work;

        public Worker(Action first)
        {
            work = first;
        }

        public void Start() => new Thread(Serve, STACK_SIZE) { IsBackground = true, Name = NAME }.Start();

        public void Give(Action next)
        {
            lock (signal)
            {
                work = next;
                Monitor.Pulse(signal);
            }
        }

        private void Serve()
        {
            while (true)
            {
                var current = work!;
                work = null;
                // The connection's work catches what it raises; nothing may end this thread with an error.
                current();
                if (!Park())
                {
                    return;
                }
            }
        }

        // Waits for the next connection; false when none came in time and the thread ends.
        private bool Park()
        {
            lock (gate)
            {
                if (idle.Count >= MOST_IDLE)
                {
                    return false;
                }
                idle.Add(this);
            }
            lock (signal)
            {
                long until = Environment.TickCount64 + IDLE_MILLISECONDS;
                for (long left = IDLE_MILLISECONDS; work == null && left > 0; left = until - Environment.TickCount64)
                {
                    Monitor.Wait(signal, (int)left);
                }
                if (work != null)
                {
                    return true;
                }
            }
            lock (gate)
            {
                if (idle.Remove(this))
                {
                    return false;
                }
            }
            // Taken just as the wait ended: its work is on the way.
            lock (signal)
            {
                while (work == null)
                {
                    Monitor.Wait(signal);
                }
            }
            return true;
        }
    }
}
