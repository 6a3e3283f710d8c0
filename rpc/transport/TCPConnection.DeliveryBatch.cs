namespace com.zorv;

public sealed partial class TCPConnection
{
    /// <summary>
    /// The callbacks of several answers, called one after another by the worker that runs the batch. None
    /// waits behind one that runs long: a batch that made no progress for a whole tick of the
    /// <see cref="DeliveryWatch"/> is handed back to the pool, and every worker that runs it takes the next
    /// callback not yet started.
    /// </summary>
    private sealed class DeliveryBatch : PoolWork
    {
        private readonly ClientEngineCore engine;
        private readonly AnswerCallbackUnit[] units;
        private int next = -1;
        private int runners;
        private int handedOver;

        // Read by the watch under its lock only.
        internal int seenAtLastTick = -2;

        public DeliveryBatch(ClientEngineCore engine, ReadOnlySpan<AnswerCallbackUnit> units)
        {
            this.engine = engine;
            this.units = units.ToArray();
        }

        /// <summary>The index of the callback started last.</summary>
        internal int Started => Volatile.Read(ref next);

        internal bool HasUnstarted => Volatile.Read(ref next) + 1 < units.Length;

        protected override void Work(bool guarded)
        {
            // This run is the hand-over that was waiting, if any; the watch may hand over again.
            Volatile.Write(ref handedOver, 0);
            if (Interlocked.Increment(ref runners) == 1)
            {
                DeliveryWatch.Add(this);
            }
            for (int i = Interlocked.Increment(ref next); i < units.Length; i = Interlocked.Increment(ref next))
            {
                units[i].RunReporting(engine.errorRecorder);
            }
            if (Interlocked.Decrement(ref runners) == 0)
            {
                DeliveryWatch.Remove(this);
            }
        }

        /// <summary>By the watch: puts the batch in the pool's queue again, unless a hand-over already waits there.</summary>
        internal void HandOver()
        {
            if (Interlocked.Exchange(ref handedOver, 1) == 0)
            {
                Post(engine, this);
            }
        }
    }

    /// <summary>
    /// Watches the batches being run, on real time whatever clock an engine reads (what counts is how long a
    /// callback holds its worker). Its timer ticks only while a batch runs.
    /// </summary>
    private static class DeliveryWatch
    {
        private static readonly TimeSpan tick = TimeSpan.FromMilliseconds(2);
        private static readonly Lock gate = new();
        private static readonly List<DeliveryBatch> running = [];
        private static readonly ITimer timer = TimeProvider.System.CreateTimer(static _ => Tick(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        public static void Add(DeliveryBatch batch)
        {
            lock (gate)
            {
                batch.seenAtLastTick = -2;
                running.Add(batch);
                if (running.Count == 1)
                {
                    timer.Change(tick, tick);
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
                if (running.Count == 0)
                {
                    timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                }
            }
        }

        // A batch whose started callback is the one it had at the last tick has held its worker a whole tick.
        private static void Tick()
        {
            List<DeliveryBatch>? stalled = null;
            lock (gate)
            {
                foreach (var batch in running)
                {
                    int started = batch.Started;
                    if (started == batch.seenAtLastTick && batch.HasUnstarted)
                    {
                        (stalled ??= []).Add(batch);
                    }
                    batch.seenAtLastTick = started;
                }
            }
            if (stalled is null)
            {
                return;
            }
            foreach (var batch in stalled)
            {
                batch.HandOver();
            }
        }
    }
}
