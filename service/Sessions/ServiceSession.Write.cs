using System.Net.Sockets;
using System.Threading.Channels;
using com.zorv.proto;

namespace Zorv.Service.Sessions;

public sealed partial class ServiceSession
{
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
        try
        {
            await foreach (var item in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                Interlocked.Add(ref queuedBytes, -item.Length);
                var bytes = item.Bytes.AsMemory(0, item.Length);
                // A silent session sends nothing more, but a close or reset asked for still happens.
                while (!silent && !bytes.IsEmpty)
                {
                    int sent = await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                    bytes = bytes[sent..];
                }
                if (item.Then == After.Close)
                {
                    ShutdownNow();
                    return;
                }
                if (item.Then == After.Reset)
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
    }

    private enum After
    {
        Nothing,
        Close,
        Reset,
    }

    private readonly record struct Outgoing(byte[] Bytes, int Length, After Then);
}
