using System.Buffers;
using System.Diagnostics;

namespace com.zorv;

/// <summary>
/// The callbacks of a run of answers, and the handlers of the server quests among them, called one after another
/// by the worker that runs the batch. The reader posts it with the first answers it cuts and goes on adding those of its next receives while the worker
/// already calls back, so cutting and callbacks overlap. A worker that has caught up with the reader waits a
/// little for more, then leaves the batch idle, and the reader's next answers bring a worker back. None waits
/// behind one that runs long: a batch that made no progress for a whole tick of the <see cref="DeliveryWatch"/>
/// is handed back to the pool, and every worker that runs it takes the next callback not yet started. Quests
/// and answers that the callbacks send wait in their connection's queue until the worker has caught up, or has
/// called so many callbacks, and then leave together, one socket send for all; the watch sends them of a
/// batch that stalls.
/// </summary>
internal sealed class DeliveryBatch : PoolWork
{
    // Posted or being run; caught up and waiting for the reader, with no worker.
    private const int RUNNING = 0;
    private const int IDLE = 1;

    // A worker sends what its callbacks queued at least this often, so a long batch holds no send back long.
    private const int SEND_EVERY = 128;

    // A worker that has caught up with the reader waits this long (a second over this) for its next answers.
    private const int READER_WAIT_PER_SECOND = 20_000;

    private static readonly long readerWait = Stopwatch.Frequency / READER_WAIT_PER_SECOND;

    [ThreadStatic]
    private static DeliveryBatch? running;

    private readonly ClientEngineCore engine;
    private readonly Lock deferGate = new();
    private BatchedWork?[] units;
    private int appended;
    private int count;
    private bool posted;
    private volatile bool done;
    private int next = -1;
    private int runners;
    private int handedOver;
    private int phase = RUNNING;
    private int released;
    private SendPump? deferred;
    private List<SendPump>? moreDeferred;

    // Read by the watch under its lock only.
    internal int seenAtLastTick = -2;

    /// <summary>A batch for at most <paramref name="capacity"/> callbacks, not posted yet.</summary>
    public DeliveryBatch(ClientEngineCore engine, int capacity)
    {
        this.engine = engine;
        units = ArrayPool<BatchedWork?>.Shared.Rent(capacity);
    }

    /// <summary>The index of the callback started last.</summary>
    internal int Started => Volatile.Read(ref next);

    internal bool HasUnstarted => Volatile.Read(ref next) + 1 < Volatile.Read(ref count);

    /// <summary>By the reader: no further callback fits.</summary>
    public bool IsFull => appended == units.Length;

    /// <summary>
    /// By a connection whose sender runs a callback of a batch on this thread: the batch sends what the pump
    /// holds once its worker has caught up. False when no batch runs here; the sender then sends itself.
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

    /// <summary>By the reader: adds a callback, seen by the workers at the next <see cref="Publish"/>.</summary>
    public void Append(BatchedWork unit) => units[appended++] = unit;

    /// <summary>By the reader: hands what it added to the workers; posts the batch the first time, or again when it waits idle.</summary>
    public void Publish()
    {
        Volatile.Write(ref count, appended);
        if (!posted)
        {
            posted = true;
            Post(engine, this);
            return;
        }
        // Pairs with the worker's own fence before it looks at the count once more.
        Interlocked.MemoryBarrier();
        Resume();
    }

    /// <summary>By the reader: nothing more comes. An idle batch has nothing left to call: it sends and gives its array back.</summary>
    public void Close()
    {
        done = true;
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref phase) == IDLE && Volatile.Read(ref runners) == 0 && !HasUnstarted)
        {
            SendDeferred();
            Release();
        }
        else
        {
            Resume();
        }
    }

    internal void Report(Exception e) => Report(engine.errorRecorder, e);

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
            CallBack();
        }
        finally
        {
            running = outer;
            if (Interlocked.Decrement(ref runners) == 0)
            {
                DeliveryWatch.Remove(this);
            }
            SendDeferred();
            if (done && !HasUnstarted && Volatile.Read(ref runners) == 0)
            {
                Release();
            }
        }
    }

    private void CallBack()
    {
        var recorder = engine.errorRecorder;
        while (true)
        {
            int called = 0;
            while (TryTakeNext(out int i))
            {
                units[i]!.RunReporting(recorder);
                if (++called == SEND_EVERY)
                {
                    called = 0;
                    SendDeferred();
                }
            }
            if (done)
            {
                if (HasUnstarted)
                {
                    continue;
                }
                return;
            }
            // Caught up with the reader: what the callbacks sent leaves now, so the answers to it can come. Then
            // wait a little for the reader's next answers, and else leave the batch waiting without a worker,
            // unless more came meanwhile.
            SendDeferred();
            if (AwaitReader())
            {
                continue;
            }
            Interlocked.Exchange(ref phase, IDLE);
            if ((HasUnstarted || done) && Interlocked.CompareExchange(ref phase, RUNNING, IDLE) == IDLE)
            {
                continue;
            }
            return;
        }
    }

    private bool AwaitReader()
    {
        long until = Stopwatch.GetTimestamp() + readerWait;
        var spinner = new SpinWait();
        while (!HasUnstarted && !done)
        {
            if (Stopwatch.GetTimestamp() >= until)
            {
                return false;
            }
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        return true;
    }

    private void Resume()
    {
        if (Volatile.Read(ref phase) == IDLE && Interlocked.CompareExchange(ref phase, RUNNING, IDLE) == IDLE)
        {
            Post(engine, this);
        }
    }

    private bool TryTakeNext(out int index)
    {
        int taken = Volatile.Read(ref next);
        while (taken + 1 < Volatile.Read(ref count))
        {
            int seen = Interlocked.CompareExchange(ref next, taken + 1, taken);
            if (seen == taken)
            {
                index = taken + 1;
                return true;
            }
            taken = seen;
        }
        index = -1;
        return false;
    }

    // Once every callback has started and no worker runs the batch; a hand-over still queued reads the counts only.
    private void Release()
    {
        if (Interlocked.Exchange(ref released, 1) != 0)
        {
            return;
        }
        var taken = units;
        units = [];
        Array.Clear(taken, 0, appended);
        ArrayPool<BatchedWork?>.Shared.Return(taken);
    }

    /// <summary>By the watch: puts the batch in the pool's queue again, unless a hand-over already waits there.</summary>
    internal void HandOver()
    {
        if (Interlocked.Exchange(ref handedOver, 1) == 0)
        {
            Post(engine, this);
        }
    }

    /// <summary>Sends what the batch's callbacks have queued; by each worker that runs it, and by the watch for a stalled one.</summary>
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
