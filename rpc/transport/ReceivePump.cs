using System.Diagnostics;
using System.Net.Sockets;

namespace com.zorv;

/// <summary>
/// The receive side of a connection. One reader at a time takes as much as has arrived in one receive, cuts
/// every whole packet of it and dispatches them before it reads again: the answers to their callbacks (a
/// waiting caller's at once, the others in batches on the task pool; the I/O thread keeps adding to its batch
/// while more keeps coming), server quests to the connection. The reader is the connection's I/O thread, or
/// the caller of a synchronous quest, who reads on its own thread until its answer is there, so that no other
/// thread stands between the bytes and the caller. A reader that has brought a waiting caller its answer, with
/// no other quest awaited, rests: nobody reads, and the caller's next quest reads for itself; the I/O thread
/// takes the reader back once nobody took it for a whole tick, so bytes that nobody asked for (a server quest)
/// wait no longer than that.
/// </summary>
internal sealed partial class ReceivePump
{
    // How long a synchronous caller waits in the socket before it looks again at its outcome (a time-out or a
    // close decided elsewhere) and its deadline; and the I/O thread at the connection's end (a close wakes it
    // at once by shutting the socket down).
    private const int CALLER_POLL_MICROSECONDS = 20_000;
    private const int THREAD_POLL_MICROSECONDS = 1_000_000;

    // A connection left unread this long after a waiting caller's answer is read again by its I/O thread, so
    // bytes that nobody asked for wait no longer; callers that keep reading for themselves keep it resting, and
    // the thread then looks less often, down to once per longest tick (what arrives meanwhile, the next
    // caller reads).
    private const int REST_TICK = 2;
    private const int LONGEST_REST_TICK = 8;

    // Who reads. Only the holder of the reader reads, touches the receiver and the buffers, and gives it up.
    private const int FREE = 0;
    private const int TAKEN = 1;
    private const int ENDED = 2;

    private readonly TCPConnection owner;
    private readonly PendingQuests pending;
    private readonly object signal = new();
    private ReceiverBase? receiver;
    private ReceiveBuffers? buffers;
    // The I/O thread holds the reader from the connect until it first rests.
    private int reader = TAKEN;
    private bool handedOver;
    private Action? failure;

    // How often the reader rested; the resting I/O thread looks at it every tick.
    private int rests;

    public ReceivePump(TCPConnection owner, PendingQuests pending)
    {
        this.owner = owner;
        this.pending = pending;
    }

    public bool HoldsLargeBuffer => buffers?.HoldsLarge ?? false;

    /// <summary>Nobody reads.</summary>
    public bool IsFree => Volatile.Read(ref reader) == FREE;

    /// <summary>At the start of the connect: the framing state and the buffers.</summary>
    public void Prepare(int maxPayloadSize)
    {
        receiver = new StandardReceiver(maxPayloadSize);
        buffers = new ReceiveBuffers();
    }

    /// <summary>
    /// The I/O thread, once connected, holding the reader: reads while it holds it, and between its rests waits
    /// to be handed it again, until the loop ends.
    /// </summary>
    public void Serve()
    {
        try
        {
            ServeUntilEnd();
        }
        catch (Exception e)
        {
            // What escaped the dispatch (a quest processor that raised) ends the connection and the loop.
            owner.CloseAfterEscapedException(e);
            End();
        }
    }

    private void ServeUntilEnd()
    {
        while (Read())
        {
            WaitForReader();
            if (Volatile.Read(ref reader) == ENDED)
            {
                return;
            }
            var failed = failure;
            if (failed != null)
            {
                failure = null;
                failed();
                End();
                return;
            }
        }
    }

    /// <summary>Hands the reader to the I/O thread when nobody reads: an answer is awaited.</summary>
    public void Wake()
    {
        if (TryTake())
        {
            HandOver();
        }
    }

    /// <summary>By a close: ends the loop if nobody reads; a reader at work ends it when it sees the close.</summary>
    public void Closing()
    {
        if (TryTake())
        {
            End();
        }
    }

    /// <summary>
    /// By the caller of a synchronous quest: when no other reader is at work, reads on this thread until the
    /// waiter has its outcome, the deadline (a <see cref="Stopwatch"/> timestamp) passes, or the connection ends.
    /// When another reader is at work it returns at once, and that one brings the outcome.
    /// </summary>
    public void ReadFor(SyncAnswerCallback waiter, long deadline)
    {
        if (!TryTake())
        {
            return;
        }
        try
        {
            if (ReadUntil(waiter, deadline) && !TryRest())
            {
                // Others wait for answers too: the I/O thread reads on for them.
                HandOver();
            }
        }
        catch (Exception e)
        {
            // What escapes the dispatch ends the connection as it would on the I/O thread.
            Fail(() => owner.CloseAfterEscapedException(e));
        }
    }

    private bool TryTake() => Interlocked.CompareExchange(ref reader, TAKEN, FREE) == FREE;

    /// <summary>
    /// The resting I/O thread: until the reader is handed to it, or nobody took it for a whole tick, in which
    /// case it takes it back itself.
    /// </summary>
    private void WaitForReader()
    {
        lock (signal)
        {
            int seen = Volatile.Read(ref rests);
            int tick = REST_TICK;
            while (!handedOver)
            {
                if (Monitor.Wait(signal, tick))
                {
                    continue;
                }
                int now = Volatile.Read(ref rests);
                if (now == seen && TryTake())
                {
                    return;
                }
                seen = now;
                tick = Math.Min(tick * 2, LONGEST_REST_TICK);
            }
            handedOver = false;
        }
    }

    /// <summary>By the holder of the reader: the I/O thread goes on with it.</summary>
    private void HandOver()
    {
        lock (signal)
        {
            handedOver = true;
            Monitor.Pulse(signal);
        }
    }

    /// <summary>
    /// The I/O thread, holding the reader: receives and processes what comes until it rests (true) or the loop
    /// ends (false). A failure closes the connection here, as on a completion thread.
    /// </summary>
    private bool Read()
    {
        var socket = owner.socket;
        while (true)
        {
            if (owner.Ending)
            {
                End();
                return false;
            }
            byte[] buffer = buffers!.Current;
            int transferred;
            SocketError error;
            try
            {
                transferred = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out error);
                if (error == SocketError.WouldBlock)
                {
                    // Nothing more for now: the batch of what came is complete.
                    CloseBatch();
                    socket.Poll(THREAD_POLL_MICROSECONDS, SelectMode.SelectRead);
                    continue;
                }
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                owner.IoFailed("Receive data from " + owner.EndpointText, e);
                End();
                return false;
            }
            var failed = Received(transferred, error, keepOpen: true);
            if (failed != null)
            {
                // The answers cut before the end are still delivered.
                CloseBatch();
                failed();
                End();
                return false;
            }
            if (waiterAnswered)
            {
                CloseBatch();
                if (TryRest())
                {
                    return true;
                }
            }
        }
    }

    /// <summary>
    /// The reading of a synchronous caller: waits for bytes in the socket itself and processes them here. True
    /// while this thread still holds the reader; a failure goes to the I/O thread with the reader, so that the
    /// close and its delegate run there.
    /// </summary>
    private bool ReadUntil(SyncAnswerCallback waiter, long deadline)
    {
        var socket = owner.socket;
        while (!waiter.IsCompleted)
        {
            if (owner.Ending)
            {
                End();
                return false;
            }
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                return true;
            }
            int slice = (int)Math.Min(CALLER_POLL_MICROSECONDS, Math.Max(1, left * 1_000_000 / Stopwatch.Frequency));
            int transferred;
            SocketError error;
            try
            {
                // The answer is not there yet right after the quest left: wait first, then take what came.
                if (!socket.Poll(slice, SelectMode.SelectRead))
                {
                    continue;
                }
                byte[] buffer = buffers!.Current;
                transferred = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out error);
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                return Fail(() => owner.IoFailed("Receive data from " + owner.EndpointText, e));
            }
            if (error == SocketError.WouldBlock)
            {
                continue;
            }
            var failed = Received(transferred, error, keepOpen: false);
            if (failed != null)
            {
                return Fail(failed);
            }
        }
        return true;
    }

    /// <summary>Processes one receive; none when the reading goes on, else the close that ends it.</summary>
    /// <param name="keepOpen">the batch of its answers stays open for those of the next receive</param>
    private Action? Received(int transferred, SocketError error, bool keepOpen)
    {
        // Any failed receive ends the loop. Only the close depends on whether closing has begun.
        if (error != SocketError.Success)
        {
            return ReceiveFailed(owner, error);
        }
        if (transferred == 0)
        {
            // The peer's orderly close.
            return () => owner.Close(false);
        }
        if (!Process(buffers!.Current, transferred, keepOpen))
        {
            var failed = failure;
            failure = null;
            return failed;
        }
        buffers.Adapt(transferred);
        return null;
    }

    // Made apart, so that only a failed receive pays for the closure.
    private static Action ReceiveFailed(TCPConnection owner, SocketError error) => () =>
    {
        if (!owner.Ending)
        {
            owner.CloseByException("Receive data from " + owner.EndpointText + " failed. Due to SocketError: " + error, null, false);
        }
    };

    /// <summary>By a caller holding the reader: hands it, with the close to make, to the I/O thread.</summary>
    private bool Fail(Action failed)
    {
        failure = failed;
        HandOver();
        return false;
    }

    /// <summary>
    /// By the reader, with nothing else awaited: gives the reader up. False when it keeps reading, because a
    /// quest is awaited or a packet is half received (also when a quest came just now).
    /// </summary>
    private bool TryRest()
    {
        if (pending.Count > 0 || !receiver!.Idle)
        {
            return false;
        }
        Interlocked.Exchange(ref reader, FREE);
        // A sender that registered before this saw the reader taken and woke nobody: look again under the lock
        // it registered under. One that registers after sees the reader free and wakes the I/O thread.
        if (pending.Awaited() || owner.Ending)
        {
            if (!TryTake())
            {
                return true;
            }
            if (owner.Ending)
            {
                End();
                return true;
            }
            return false;
        }
        Interlocked.Increment(ref rests);
        return true;
    }

    /// <summary>By the reader: the loop has stopped for good, and nothing reads into the buffers any more.</summary>
    private void End()
    {
        CloseBatch();
        if (Interlocked.Exchange(ref reader, ENDED) == ENDED)
        {
            return;
        }
        buffers?.ReturnLarge();
        owner.ReadingEnded();
        // A resting I/O thread is let go.
        HandOver();
        owner.observer?.ReceiveEnded();
    }
}
