using System.Buffers;
using System.Net.Sockets;
using System.Text;
using com.zorv.msgpack;
using com.zorv.proto;

namespace Zorv.Service.Sessions;

public sealed partial class ServiceSession
{
    private const int READ_CHUNK = 64 * 1024;

    // Before login nothing larger than "auth" is expected.
    private const int FIRST_READ_CHUNK = 4 * 1024;

    private volatile bool silent;
    private volatile bool closing;

    internal void Start()
    {
        StartWatch();
        _ = Task.Run(ReadLoopAsync);
        _ = Task.Run(WriteLoopAsync);
    }

    /// <summary>The largest payload the session takes now: small on the gate until it has logged in.</summary>
    private int PayloadLimit
    {
        get
        {
            var settings = Service.Settings;
            return IsFileGate || hasLoggedIn
                ? settings.MaxPayloadBytes
                : Math.Min(settings.MaxPayloadBytesBeforeLogin, settings.MaxPayloadBytes);
        }
    }

    private async Task ReadLoopAsync()
    {
        byte[]? buffer = null;
        int filled = 0;
        try
        {
            while (!silent)
            {
                if (filled == 0)
                {
                    // Nothing pending: wait for bytes without holding a buffer, so an idle connection costs little.
                    ReturnBuffer(ref buffer);
                    await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                    buffer = ArrayPool<byte>.Shared.Rent(IsFileGate || hasLoggedIn ? READ_CHUNK : FIRST_READ_CHUNK);
                }
                else if (filled == buffer!.Length)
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
                    && PacketFrame.TryRead(buffer.AsSpan(used, filled - used), PayloadLimit, out var frame))
                {
                    PacketCame();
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
            Service.Write("failed", this + " failed: " + e.GetType().Name);
        }
        finally
        {
            ReturnBuffer(ref buffer);
            End();
        }
    }

    private static void ReturnBuffer(ref byte[]? buffer)
    {
        if (buffer != null)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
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
