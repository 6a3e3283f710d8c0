namespace com.zorv;

/// <summary>
/// The callbacks of several answers, called one after another by the worker that runs the batch. None
/// waits behind one that runs long: a batch that made no progress for a whole tick of the
/// <see cref="DeliveryWatch"/> is handed back to the pool, and every worker that runs it takes the next
/// callback not yet started. Quests and answers that the callbacks send wait in their connection's queue
/// until the batch's callbacks are done and then leave together, one socket send for the batch; the watch
/// sends them of a batch that stalls.
/// </summary>
internal sealed class DeliveryBatch : PoolWork
{
    [ThreadStatic]
    private static DeliveryBatch? running;

    private readonly ClientEngineCore engine;
    private readonly TCPConnection.AnswerCallbackUnit[] units;
    private readonly Lock deferGate = new();
    private int next = -1;
    private int runners;
    private int handedOver;
    private SendPump? deferred;
    private List<SendPump>? moreDeferred;

    // Read by the watch under its lock only.
    internal int seenAtLastTick = -2;

    public DeliveryBatch(ClientEngineCore engine, ReadOnlySpan<TCPConnection.AnswerCallbackUnit?> taken)
    {
        this.engine = engine;
        units = new TCPConnection.AnswerCallbackUnit[taken.Length];
        for (int i = 0; i < taken.Length; i++)
        {
            units[i] = taken[i]!;
        }
    }

    /// <summary>The index of the callback started last.</summary>
    internal int Started => Volatile.Read(ref next);

    internal bool HasUnstarted => Volatile.Read(ref next) + 1 < units.Length;

    /// <summary>
    /// By a connection whose sender runs a callback of a batch on this thread: the batch sends what the pump
    /// holds when its callbacks are done. False when no batch runs here; the sender then sends itself.
    /// </summary>
    public static bool Defer(SendPump pump)
    {
        var batch = running;
        if (batch is null)
        {
            return false;
        }
        if (!ReferenceEquals(Volatile.Read(ref batch.deferred), pump))
        {
            batch.Remember(pump);
        }
        return true;
    }

    protected override void Work(bool guarded)
    {
        // This run is the hand-over that was waiting, if any; the watch may hand over again.
        Volatile.Write(ref handedOver, 0);
        if (Interlocked.Increment(ref runners) == 1)
        {
            DeliveryWatch.Add(this);
        }
        var outer = running;
        running = this;
        try
        {
            for (int i = Interlocked.Increment(ref next); i < units.Length; i = Interlocked.Increment(ref next))
            {
                units[i].RunReporting(engine.errorRecorder);
            }
        }
        finally
        {
            running = outer;
            if (Interlocked.Decrement(ref runners) == 0)
            {
                DeliveryWatch.Remove(this);
            }
            SendDeferred();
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

    internal void Report(Exception e) => Report(engine.errorRecorder, e);

    /// <summary>Sends what the batch's callbacks have queued; by each worker that ran it, and by the watch for a stalled one.</summary>
    internal void SendDeferred()
    {
        SendPump? one;
        SendPump[]? more;
        lock (deferGate)
        {
            one = deferred;
            more = moreDeferred?.ToArray();
        }
        one?.Flush();
        if (more is null)
        {
            return;
        }
        foreach (var pump in more)
        {
            pump.Flush();
        }
    }

    private void Remember(SendPump pump)
    {
        lock (deferGate)
        {
            if (deferred is null)
            {
                Volatile.Write(ref deferred, pump);
            }
            else if (!ReferenceEquals(deferred, pump) && !(moreDeferred?.Contains(pump) ?? false))
            {
                (moreDeferred ??= []).Add(pump);
            }
        }
    }
}
