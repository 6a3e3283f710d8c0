using System.Buffers;
using System.Net.Sockets;
using System.Threading.Channels;
using com.zorv.proto;

namespace Zorv.Service.Sessions;

public sealed partial class ServiceSession
{
    private const int BATCH_BYTES = 64 * 1024;

    private readonly Channel<Outgoing> outgoing;
    private long queuedBytes;
    private long writing;
    private int droppedUnread;

    /// <summary>Sends an answer; dropped when the session has gone silent or ended.</summary>
    public void Send(Answer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        byte[] packet = answer.Raw();
        Enqueue(new Outgoing(packet, packet.Length, After.Nothing));
    }

    /// <summary>
    /// Sends a quest from the service. The task ends with the client's answer to a two-way quest, is cancelled
    /// when the session ends first, and never ends for a one-way quest.
    /// </summary>
    public Task<Answer> SendQuest(Quest quest)
    {
        ArgumentNullException.ThrowIfNull(quest);
        byte[] packet = quest.Raw();
        var answered = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (quest.IsTwoWay)
        {
            asked[quest.SeqNum] = answered;
        }
        if (!Enqueue(new Outgoing(packet, packet.Length, After.Nothing)) || IsEnded)
        {
            asked.TryRemove(quest.SeqNum, out _);
            answered.TrySetCanceled();
        }
        return answered.Task;
    }

    /// <summary>Writes bytes as they are.</summary>
    public void SendRaw(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Enqueue(new Outgoing(bytes, bytes.Length, After.Nothing));
    }

    internal void SendHalfThenReset(Answer answer)
    {
        byte[] packet = answer.Raw();
        Enqueue(new Outgoing(packet, packet.Length / 2, After.Reset));
    }

    /// <summary>Bytes queued to this client and not yet written to its socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Drops the session for what it leaves unread; said once in the log, however many sends find it over.</summary>
    internal void DropUnread(string why)
    {
        if (Interlocked.Exchange(ref droppedUnread, 1) == 0)
        {
            Service.Write("dropped", this + " dropped: " + why);
        }
        Reset();
    }

    // The bound of a gate session that has not logged in is small: all it is owed is the answer to "auth".
    private long QueueLimit => IsFileGate || hasLoggedIn
        ? Service.Settings.MaxQueuedBytesPerSession
        : Math.Min(Service.Settings.MaxQueuedBytesBeforeLogin, Service.Settings.MaxQueuedBytesPerSession);

    private bool Enqueue(Outgoing item)
    {
        if (silent || Volatile.Read(ref endedFlag) != 0)
        {
            return false;
        }
        long mine = Interlocked.Add(ref queuedBytes, item.Length);
        Service.AddQueued(item.Length);
        if (mine > QueueLimit)
        {
            Unqueue(item.Length);
            DropUnread("the client does not read");
            return false;
        }
        if (!outgoing.Writer.TryWrite(item))
        {
            Unqueue(item.Length);
            return false;
        }
        Service.BoundQueued();
        return true;
    }

    private void Unqueue(long bytes)
    {
        Interlocked.Add(ref queuedBytes, -bytes);
        Service.AddQueued(-bytes);
    }

    private async Task WriteLoopAsync()
    {
        var reader = outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // A buffer only while there is something to send: an idle connection holds none.
                byte[] batch = ArrayPool<byte>.Shared.Rent(BATCH_BYTES);
                After then;
                try
                {
                    then = await WriteBurstAsync(reader, batch).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                }
                // Bytes leave the count once written, so a client that stops reading mid-packet still counts them.
                Unqueue(Interlocked.Exchange(ref writing, 0));
                if (then == After.Close)
                {
                    ShutdownNow();
                    return;
                }
                if (then == After.Reset)
                {
                    ResetNow();
                    return;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went away; the read loop ends the session.
            End();
        }
        finally
        {
            Unqueue(Interlocked.Exchange(ref writing, 0));
            Service.NotifyChanged();
        }
    }

    // Packets queued together leave in one write: one system call for a burst of pushes and answers.
    private async ValueTask<After> WriteBurstAsync(ChannelReader<Outgoing> reader, byte[] batch)
    {
        int filled = 0;
        After then = After.Nothing;
        while (then == After.Nothing && reader.TryRead(out var item))
        {
            Interlocked.Add(ref writing, item.Length);
            then = item.Then;
            if (filled + item.Length > batch.Length)
            {
                await SendAsync(batch.AsMemory(0, filled)).ConfigureAwait(false);
                filled = 0;
            }
            if (item.Length > batch.Length)
            {
                await SendAsync(item.Bytes.AsMemory(0, item.Length)).ConfigureAwait(false);
                continue;
            }
            item.Bytes.AsSpan(0, item.Length).CopyTo(batch.AsSpan(filled));
            filled += item.Length;
            if (filled >= BATCH_BYTES / 2)
            {
                break;
            }
        }
        await SendAsync(batch.AsMemory(0, filled)).ConfigureAwait(false);
        return then;
    }

    // A silent session sends nothing more, but a close or reset asked for still happens.
    private async ValueTask SendAsync(ReadOnlyMemory<byte> bytes)
    {
        while (!silent && !bytes.IsEmpty)
        {
            int sent = await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
            bytes = bytes[sent..];
        }
    }

    private enum After
    {
        Nothing,
        Close,
        Reset,
    }

    private readonly record struct Outgoing(byte[] Bytes, int Length, After Then);
}
