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

    private bool Enqueue(Outgoing item)
    {
        if (silent)
        {
            return false;
        }
        if (Interlocked.Add(ref queuedBytes, item.Length) > Service.Settings.MaxQueuedBytesPerSession)
        {
            Service.Write(this + " dropped: the client does not read");
            Reset();
            return false;
        }
        return outgoing.Writer.TryWrite(item);
    }

    private async Task WriteLoopAsync()
    {
        byte[] batch = ArrayPool<byte>.Shared.Rent(BATCH_BYTES);
        try
        {
            var reader = outgoing.Reader;
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // Packets queued together leave in one write: one system call for a burst of pushes and answers.
                int filled = 0;
                After then = After.Nothing;
                while (then == After.Nothing && reader.TryRead(out var item))
                {
                    Interlocked.Add(ref queuedBytes, -item.Length);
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
            ArrayPool<byte>.Shared.Return(batch);
        }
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
