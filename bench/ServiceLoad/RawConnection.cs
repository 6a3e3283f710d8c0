using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using com.zorv.proto;

namespace Zorv.Bench.ServiceLoad;

/// <summary>
/// A plain socket to the gate that writes quests as they are and, while reading, cuts answers out of the stream:
/// a waiter per sequence number, and counts by error code. Made without a reader, it reads only the answers that
/// <see cref="Call"/> waits for, so the service's further answers pile up.
/// </summary>
internal sealed class RawConnection : IDisposable
{
    private readonly ConcurrentDictionary<uint, TaskCompletionSource<Answer>> waiting = new();
    private readonly ConcurrentDictionary<int, long> codes = new();
    private readonly Lock sendGate = new();
    private readonly bool reading;
    private long answers;

    public RawConnection(EndPoint endpoint, bool reading)
    {
        Socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            Socket.Connect(endpoint);
        }
        catch (SocketException)
        {
            // Refused or reset at once: the service holds as many connections as it may.
            Closed = true;
            return;
        }
        this.reading = reading;
        if (reading)
        {
            Reader = Task.Run(ReadLoop);
        }
    }

    /// <summary>Called on the reader for each answer.</summary>
    public Action? Answered { get; set; }

    public Socket Socket { get; }

    public Task? Reader { get; }

    public long Answers => Interlocked.Read(ref answers);

    /// <summary>Answers by "code"; 0 counts the normal ones.</summary>
    public IReadOnlyDictionary<int, long> Codes => codes;

    /// <summary>Whether the service closed the connection (a failed send or read says so too).</summary>
    public bool Closed { get; private set; }

    /// <summary>Reads exactly one answer on this thread; for a connection without a reader.</summary>
    public Answer ReadOneAnswer()
    {
        var header = new byte[PacketFrame.HEADER_LENGTH];
        ReadExactly(header);
        PacketFrame.TryRead(header, int.MaxValue, out _);
        int payload = BitConverter.ToInt32(header, 8);
        var packet = new byte[PacketFrame.HEADER_LENGTH + 4 + payload];
        header.CopyTo(packet, 0);
        ReadExactly(packet.AsSpan(PacketFrame.HEADER_LENGTH));
        PacketFrame.TryRead(packet, int.MaxValue, out var frame);
        return frame.ReadAnswer(packet);
    }

    public bool TrySend(byte[] bytes)
    {
        try
        {
            lock (sendGate)
            {
                Socket.Send(bytes);
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Closed = true;
            return false;
        }
    }

    /// <summary>Sends the quest; the task ends with its answer (never, when the connection does not read).</summary>
    public Task<Answer> Send(Quest quest)
    {
        // The sequence number is drawn when the quest is written.
        byte[] bytes = quest.Raw();
        var answered = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiting[quest.SeqNum] = answered;
        if (!TrySend(bytes))
        {
            waiting.TryRemove(quest.SeqNum, out _);
            answered.TrySetException(new IOException("closed"));
        }
        return answered.Task;
    }

    public Answer Call(Quest quest)
    {
        if (!reading)
        {
            TrySend(quest.Raw());
            return ReadOneAnswer();
        }
        var task = Send(quest);
        if (!task.Wait(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("No answer to " + quest.Method + ".");
        }
        return task.Result;
    }

    public void Dispose() => Socket.Dispose();

    private void ReadExactly(Span<byte> into)
    {
        while (!into.IsEmpty)
        {
            int n = Socket.Receive(into);
            if (n == 0)
            {
                throw new IOException("closed");
            }
            into = into[n..];
        }
    }

    private void ReadLoop()
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        int filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    byte[] larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int n = Socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0)
                {
                    break;
                }
                filled += n;
                int used = 0;
                while (PacketFrame.TryRead(buffer.AsSpan(used, filled - used), int.MaxValue, out var frame))
                {
                    var packet = buffer.AsSpan(used, frame.Length);
                    if (frame.IsAnswer)
                    {
                        var answer = frame.ReadAnswer(packet);
                        Interlocked.Increment(ref answers);
                        codes.AddOrUpdate(answer.IsException ? answer.ErrorCode() : 0, 1, static (_, n) => n + 1);
                        if (waiting.TryRemove(answer.SeqNum, out var answered))
                        {
                            answered.TrySetResult(answer);
                        }
                        Answered?.Invoke();
                    }
                    used += frame.Length;
                }
                buffer.AsSpan(used, filled - used).CopyTo(buffer);
                filled -= used;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            Closed = true;
            ArrayPool<byte>.Shared.Return(buffer);
            foreach (var answered in waiting.Values)
            {
                answered.TrySetException(new IOException("closed"));
            }
        }
    }
}
