using System.Buffers;
using System.Net.Sockets;
using System.Text;
using com.zorv.msgpack;
using com.zorv.proto;

namespace Zorv.Service.Sessions;

public sealed partial class ServiceSession
{
    private const int READ_CHUNK = 64 * 1024;

    private volatile bool silent;
    private volatile bool closing;

    internal void Start()
    {
        _ = Task.Run(ReadLoopAsync);
        _ = Task.Run(WriteLoopAsync);
    }

    private async Task ReadLoopAsync()
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(READ_CHUNK);
        int filled = 0;
        int maxPayload = Service.Settings.MaxPayloadBytes;
        try
        {
            while (!silent)
            {
                if (filled == buffer.Length)
                {
                    buffer = Grow(buffer, filled);
                }
                int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    return;
                }
                filled += n;
                int used = 0;
                while (!silent && !closing
                    && PacketFrame.TryRead(buffer.AsSpan(used, filled - used), maxPayload, out var frame))
                {
                    Dispatch(buffer.AsSpan(used, frame.Length), frame);
                    used += frame.Length;
                }
                if (closing)
                {
                    used = filled;
                }
                Buffer.BlockCopy(buffer, used, buffer, 0, filled - used);
                filled -= used;
            }
            // Gone silent: read nothing more, so the client's sends back up, until the session is dropped.
            await ended.Task.ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or PacketFormatException
            or MsgPackException or DecoderFallbackException)
        {
            // A broken or unreadable stream ends the session.
        }
        catch (Exception e)
        {
            // Whatever else went wrong ends this session only.
            Service.Write(this + " failed: " + e.GetType().Name);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            End();
        }
    }

    private static byte[] Grow(byte[] buffer, int filled)
    {
        byte[] larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
        Buffer.BlockCopy(buffer, 0, larger, 0, filled);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }

    private void Dispatch(ReadOnlySpan<byte> packet, PacketFrame frame)
    {
        if (frame.IsAnswer)
        {
            Record(frame.ReadAnswer(packet));
            return;
        }
        var quest = frame.ReadQuest(packet);
        Record(quest);
        Service.Dispatch(this, quest);
    }
}
