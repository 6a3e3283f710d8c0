using System.Net.Sockets;

namespace com.zorv;

/// <summary>
/// The send side of a connection. Whole packets wait in the queue; a thread that finds the pump idle takes
/// the turn and sends everything queued in one socket send, and goes on while more has been queued meanwhile;
/// others only append. A callback of a delivery batch leaves its packets to the batch's end, so the answers
/// of one batch go out together without a hop to another thread. The queue and the turn are guarded by the
/// pump's lock; the bytes in flight belong to whoever holds the turn.
/// </summary>
internal sealed class SendPump : IThreadPoolWorkItem, IDisposable
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives.")]
    private const int MaxRecursionDeepOfSendFunction = 10;

    private readonly TCPConnection owner;
    private readonly Lock gate = new();
    private readonly SendQueue sendQueue;
    private SocketAsyncEventArgs? record;
    private bool sending;
    private byte[]? currSendBuffer;
    private int currSendLength;
    private int currSendOffset;
    private int recursionDeepOfSendFunction;

    public SendPump(TCPConnection owner, int limit)
    {
        this.owner = owner;
        sendQueue = new SendQueue(limit);
    }

    /// <summary>The record that carries every send; none before the connect starts.</summary>
    public SocketAsyncEventArgs? Record => record;

    /// <summary>At the start of the connect.</summary>
    public void Prepare(SocketAsyncEventArgs sendRecord)
    {
        record = sendRecord;
        recursionDeepOfSendFunction = 0;
    }

    /// <summary>
    /// Queues a whole packet; false when the queue is full. With <paramref name="sendNow"/>, on a connected
    /// connection whose pump is idle, the caller takes the turn (<paramref name="turn"/>) and then calls
    /// <see cref="Run"/>; otherwise the bytes leave with the send under way, at the connect, or at a flush.
    /// </summary>
    public bool Enqueue(ReadOnlySpan<byte> packet, bool sendNow, out bool turn)
    {
        lock (gate)
        {
            turn = false;
            if (!sendQueue.TryAppend(packet))
            {
                return false;
            }
            // Read under this lock: the connect sets the status before it flushes under it, so a packet queued
            // while connecting either is there for that flush or sees the connection connected.
            turn = sendNow && owner.IsConnected && TakeTurn();
            return true;
        }
    }

    /// <summary>Under the lock: takes the turn when the pump is idle and bytes wait, with everything queued as the bytes in flight.</summary>
    private bool TakeTurn()
    {
        if (sending || sendQueue.Length == 0)
        {
            return false;
        }
        sending = true;
        currSendBuffer = sendQueue.TakeAll(out currSendLength);
        currSendOffset = 0;
        // A loop run by a fresh turn starts on a fresh stack.
        recursionDeepOfSendFunction = 0;
        return true;
    }

    /// <summary>Sends what is queued, unless a send is under way already or the connection is not connected.</summary>
    public void Flush()
    {
        bool turn;
        lock (gate)
        {
            turn = owner.IsConnected && TakeTurn();
        }
        if (!turn)
        {
            return;
        }
        try
        {
            Run();
        }
        catch (Exception e)
        {
            // Whoever flushes (a batch's worker, the watch) is no place for what escaped the send.
            owner.CloseAfterEscapedException(e);
        }
    }

    /// <summary>
    /// With the turn: sends the bytes in flight, and what is queued meanwhile, until a send is pending, the queue
    /// is empty, or it has completed at once too often on this stack and goes on from a fresh one.
    /// </summary>
    public void Run()
    {
        if (owner.BeginClosing)
        {
            return;
        }
        var sendRecord = record!;
        while (true)
        {
            try
            {
                sendRecord.SetBuffer(currSendBuffer, currSendOffset, currSendLength - currSendOffset);
                if (owner.socket.SendAsync(sendRecord))
                {
                    return;
                }
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                owner.IoFailed("Send data to " + owner.EndpointText, e);
                return;
            }
            if (!Step(sendRecord))
            {
                return;
            }
            if (++recursionDeepOfSendFunction > MaxRecursionDeepOfSendFunction)
            {
                recursionDeepOfSendFunction = 0;
                // The platform's pool, not the task pool: game callbacks that block there must not stop the socket.
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
        }
    }

    /// <summary>A send that was pending has completed, on a completion thread.</summary>
    public void Completed(SocketAsyncEventArgs completed)
    {
        recursionDeepOfSendFunction = 0;
        if (Step(completed))
        {
            Run();
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            Run();
        }
        catch (Exception e)
        {
            owner.CloseAfterEscapedException(e);
        }
    }

    public void Dispose() => record?.Dispose();

    /// <summary>Accounts for one send completion; true when a further send is to be started.</summary>
    private bool Step(SocketAsyncEventArgs completed)
    {
        if (completed.SocketError != SocketError.Success)
        {
            if (!owner.Ending)
            {
                owner.CloseByException("Send data to " + owner.EndpointText + " failed. Due to SocketError: " + completed.SocketError, null, false);
            }
            return false;
        }

        currSendOffset += completed.BytesTransferred;
        if (currSendOffset == currSendLength)
        {
            currSendOffset = 0;
            lock (gate)
            {
                sendQueue.Release(currSendBuffer!);
                if (sendQueue.Length == 0)
                {
                    currSendBuffer = null;
                    sending = false;
                    return false;
                }
                currSendBuffer = sendQueue.TakeAll(out currSendLength);
            }
        }
        return !owner.Ending;
    }
}
