using System.Collections.Concurrent;
using System.Net.Sockets;
using com.zorv.proto;

namespace Zorv.Testing;

/// <summary>
/// One accepted connection of a <see cref="LoopbackPeer"/>. A reader thread cuts packets out of the stream
/// with the peer's own framing; answers that handlers send while a batch of received packets is dispatched
/// leave together in one write.
/// </summary>
public sealed class PeerConnection : IDisposable
{
    private readonly LoopbackPeer peer;
    private readonly Socket socket;
    private readonly Thread reader;
    private readonly object writeLock = new();
    private readonly ManualResetEventSlim closedEvent = new(false);
    private readonly BlockingCollection<Quest> quests = [];
    private readonly BlockingCollection<Answer> answers = [];
    private readonly ConcurrentDictionary<uint, TaskCompletionSource<Answer>> asked = new();
    private byte[] outBuffer = new byte[64 * 1024];
    private int outLength;
    private bool batching;
    private int receivedPackets;
    private readonly ManualResetEventSlim reading = new(true);

    internal PeerConnection(LoopbackPeer peer, Socket socket)
    {
        this.peer = peer;
        this.socket = socket;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "LoopbackPeer.Reader" };
    }

    /// <summary>Packets received so far, of every kind.</summary>
    public int ReceivedPackets => Volatile.Read(ref receivedPackets);

    /// <summary>The client closed the connection, or it broke.</summary>
    public bool IsClosed => closedEvent.IsSet;

    /// <summary>The next quest received (recorded ones only), or none within the bound.</summary>
    public Quest? WaitForQuest(TimeSpan timeout) => quests.TryTake(out var quest, timeout) ? quest : null;

    /// <summary>The next answer that the client sent to a quest of this peer, or none within the bound.</summary>
    public Answer? WaitForAnswer(TimeSpan timeout) => answers.TryTake(out var answer, timeout) ? answer : null;

    /// <summary>Waits until the client has closed the connection.</summary>
    public bool WaitClosed(TimeSpan timeout) => closedEvent.Wait(timeout);

    /// <summary>Sends an answer packet.</summary>
    public void SendAnswer(Answer answer) => Send(answer.Raw());

    /// <summary>Sends an error answer with "code" and "ex".</summary>
    public void SendError(Quest quest, int code, string ex)
    {
        var answer = new Answer(quest);
        answer.FillErrorInfo(code, ex);
        SendAnswer(answer);
    }

    /// <summary>
    /// Sends a quest (a push when one-way). The task ends with the client's answer of a two-way quest, is
    /// cancelled when the connection ends first, and never ends for a one-way quest.
    /// </summary>
    public Task<Answer> SendQuest(Quest quest)
    {
        byte[] packet = quest.Raw();
        var done = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (quest.IsTwoWay)
        {
            asked[quest.SeqNum] = done;
        }
        Send(packet);
        return done.Task;
    }

    /// <summary>Writes bytes as they are, in one write.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes) => Send(bytes);

    /// <summary>Writes bytes one byte per socket write.</summary>
    public void SendOneByteAtATime(ReadOnlySpan<byte> bytes)
    {
        lock (writeLock)
        {
            FlushLocked();
            for (int i = 0; i < bytes.Length; i++)
            {
                socket.Send(bytes.Slice(i, 1));
            }
        }
    }

    /// <summary>Orderly close: the client's receive ends with zero bytes.</summary>
    public void Close()
    {
        lock (writeLock)
        {
            FlushLocked();
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Already gone.
            }
            catch (ObjectDisposedException)
            {
                // Already gone.
            }
        }
    }

    /// <summary>Abortive close (reset).</summary>
    public void Abort()
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception)
        {
            // The socket may be closed already.
        }
        socket.Close();
        reading.Set();
    }

    /// <summary>
    /// Aborts the connection and closes its events. A reader still ending finds them closed without harm: its wait
    /// throws, which ends it, and its last set is harmless.
    /// </summary>
    public void Dispose()
    {
        Abort();
        closedEvent.Dispose();
        reading.Dispose();
    }

    /// <summary>Stops reading from the client, so its sends back up (the peer's receive buffer fills).</summary>
    public void StopReading() => reading.Reset();

    internal void Start() => reader.Start();

    private void Send(ReadOnlySpan<byte> bytes)
    {
        lock (writeLock)
        {
            if (outLength + bytes.Length > outBuffer.Length)
            {
                FlushLocked();
                if (bytes.Length > outBuffer.Length)
                {
                    WriteAll(bytes);
                    return;
                }
            }
            bytes.CopyTo(outBuffer.AsSpan(outLength));
            outLength += bytes.Length;
            if (!batching)
            {
                FlushLocked();
            }
        }
    }

    private void FlushLocked()
    {
        if (outLength == 0)
        {
            return;
        }
        int length = outLength;
        outLength = 0;
        WriteAll(outBuffer.AsSpan(0, length));
    }

    private void WriteAll(ReadOnlySpan<byte> bytes)
    {
        try
        {
            while (!bytes.IsEmpty)
            {
                int sent = socket.Send(bytes);
                bytes = bytes[sent..];
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went away; the reader notices.
        }
    }

    private void ReadLoop()
    {
        byte[] buffer = new byte[256 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                // Held while reading is stopped; an abort lets it go on to find the socket closed.
                reading.Wait();
                if (filled == buffer.Length)
                {
                    Array.Resize(ref buffer, buffer.Length * 2);
                }
                int n = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0)
                {
                    return;
                }
                filled += n;
                int consumed = DispatchAll(buffer, filled);
                if (consumed > 0)
                {
                    Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                    filled -= consumed;
                }
            }
        }
        catch (Exception)
        {
            // The client broke the connection or sent what this peer cannot read; either ends it.
        }
        finally
        {
            closedEvent.Set();
            foreach (var waiting in asked.Values)
            {
                waiting.TrySetCanceled();
            }
            socket.Close();
        }
    }

    private int DispatchAll(byte[] buffer, int filled)
    {
        int position = 0;
        lock (writeLock)
        {
            batching = true;
        }
        try
        {
            while (PacketFrame.TryRead(buffer.AsSpan(position, filled - position), int.MaxValue, out var frame))
            {
                Dispatch(buffer.AsSpan(position, frame.Length), frame);
                position += frame.Length;
                Interlocked.Increment(ref receivedPackets);
            }
        }
        finally
        {
            lock (writeLock)
            {
                batching = false;
                FlushLocked();
            }
        }
        return position;
    }

    private void Dispatch(ReadOnlySpan<byte> packet, PacketFrame frame)
    {
        if (frame.IsAnswer)
        {
            var answer = frame.ReadAnswer(packet);
            if (asked.TryRemove(answer.SeqNum, out var waiting))
            {
                waiting.TrySetResult(answer);
            }
            if (peer.Recording)
            {
                answers.Add(answer);
            }
            return;
        }

        if (!frame.IsOneWay && peer.EchoesRaw && peer.IsRawEcho(frame.Method(packet)))
        {
            EchoRaw(PacketFrame.SeqNum(packet), frame.Payload(packet));
            return;
        }
        var quest = frame.ReadQuest(packet);
        if (peer.Recording)
        {
            quests.Add(quest);
        }
        peer.FindHandler(quest.Method)?.Invoke(this, quest);
    }

    private void EchoRaw(uint seqNum, ReadOnlySpan<byte> payload)
    {
        Span<byte> header = stackalloc byte[16];
        PacketFrame.WriteAnswerHead(header, seqNum, payload.Length);
        lock (writeLock)
        {
            if (outLength + 16 + payload.Length > outBuffer.Length)
            {
                FlushLocked();
                if (16 + payload.Length > outBuffer.Length)
                {
                    Array.Resize(ref outBuffer, 16 + payload.Length);
                }
            }
            header.CopyTo(outBuffer.AsSpan(outLength));
            payload.CopyTo(outBuffer.AsSpan(outLength + 16));
            outLength += 16 + payload.Length;
        }
    }
}
