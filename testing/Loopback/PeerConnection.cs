using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using com.zorv.msgpack;
using com.zorv.proto;

namespace Zorv.Testing;

/// <summary>
/// One accepted connection of a <see cref="LoopbackPeer"/>. A reader thread cuts packets out of the stream
/// with the peer's own framing; answers that handlers send while a batch of received packets is dispatched
/// leave together in one write.
/// </summary>
public sealed class PeerConnection
{
    private const int HEADER = 12;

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

    // Header, little-endian: "ZORV", version, flag 0x80, mtype (0 one-way, 1 two-way, 2 answer),
    // method byte count or answer status, payload length int32; then seqNum (two-way, answer), method, payload.
    private int DispatchAll(byte[] buffer, int filled)
    {
        int position = 0;
        lock (writeLock)
        {
            batching = true;
        }
        try
        {
            while (filled - position >= HEADER)
            {
                var header = buffer.AsSpan(position, HEADER);
                if (!header[..4].SequenceEqual("ZORV"u8) || header[5] != 0x80 || header[6] > 2)
                {
                    throw new IOException("The client sent a packet this peer cannot read.");
                }
                int kind = header[6];
                int count = header[7];
                int payload = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
                if (payload < 1)
                {
                    throw new IOException("The client sent a packet with an empty payload.");
                }
                long body = kind switch { 0 => (long)payload + count, 1 => (long)payload + count + 4, _ => (long)payload + 4 };
                if (filled - position - HEADER < body)
                {
                    break;
                }
                Dispatch(buffer, position + HEADER, kind, count, payload);
                position += HEADER + (int)body;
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

    private void Dispatch(byte[] buffer, int body, int kind, int count, int payload)
    {
        if (kind == 2)
        {
            uint answered = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(body));
            var answer = new Answer(answered, count != 0, MsgUnpacker.Unpack(buffer, body + 4, payload));
            if (asked.TryRemove(answered, out var waiting))
            {
                waiting.TrySetResult(answer);
            }
            if (peer.Recording)
            {
                answers.Add(answer);
            }
            return;
        }

        uint seqNum = kind == 1 ? BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(body)) : 0;
        int methodStart = kind == 1 ? body + 4 : body;
        string method = Encoding.UTF8.GetString(buffer, methodStart, count);
        int payloadStart = methodStart + count;
        if (kind == 1 && peer.IsRawEcho(method))
        {
            EchoRaw(seqNum, buffer.AsSpan(payloadStart, payload));
            return;
        }
        var quest = new Quest(method, kind == 0, seqNum, MsgUnpacker.Unpack(buffer, payloadStart, payload));
        if (peer.Recording)
        {
            quests.Add(quest);
        }
        peer.FindHandler(method)?.Invoke(this, quest);
    }

    private void EchoRaw(uint seqNum, ReadOnlySpan<byte> payload)
    {
        Span<byte> header = stackalloc byte[16];
        "ZORV"u8.CopyTo(header);
        header[4] = 1;
        header[5] = 0x80;
        header[6] = 2;
        header[7] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], seqNum);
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
