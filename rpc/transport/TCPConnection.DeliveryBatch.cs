namespace com.zorv;

public sealed partial class TCPConnection
{
    /// <summary>
    /// The callbacks of several answers, called one after another by the worker that runs the batch. None
    /// waits behind one that runs long: while callbacks are left unstarted, a timer hands the batch back to
    /// the pool every <see cref="handOverAfter"/>, and every worker that runs it takes the next unstarted one.
    /// </summary>
    private sealed class DeliveryBatch : PoolWork
    {
        // Real time, whatever clock the engine reads: what counts is how long a callback holds its worker.
        private static readonly TimeSpan handOverAfter = TimeSpan.FromMilliseconds(2);

        private readonly ClientEngineCore engine;
        private readonly AnswerCallbackUnit[] units;
        private ITimer? watch;
        private int next = -1;
        private int handedOver;

        public DeliveryBatch(ClientEngineCore engine, ReadOnlySpan<AnswerCallbackUnit> units)
        {
            this.engine = engine;
            this.units = units.ToArray();
        }

        protected override void Work(bool guarded)
        {
            // This run is the hand-over that was waiting, if any; the timer may hand over again.
            Volatile.Write(ref handedOver, 0);
            if (Volatile.Read(ref watch) is null)
            {
                var timer = TimeProvider.System.CreateTimer(static b => ((DeliveryBatch)b!).HandOver(), this, handOverAfter, handOverAfter);
                if (Interlocked.CompareExchange(ref watch, timer, null) is not null)
                {
                    timer.Dispose();
                }
            }
            for (int i = Interlocked.Increment(ref next); i < units.Length; i = Interlocked.Increment(ref next))
            {
                units[i].RunReporting(engine.errorRecorder);
            }
            watch?.Dispose();
        }

        private void HandOver()
        {
            if (Volatile.Read(ref next) + 1 >= units.Length)
            {
                watch?.Dispose();
                return;
            }
            // One hand-over waits in the pool's queue at a time.
            if (Interlocked.Exchange(ref handedOver, 1) == 0)
            {
                Post(engine, this);
            }
        }
    }
}
