using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using com.zorv.msgpack;
using com.zorv.proto;

namespace Zorv.Bench.Transport;

/// <summary>
/// The least a hand-written client does for one round trip on a blocking socket: build the quest's
/// packet (header, sequence number, method, payload), send it, read the answer's header and body,
/// check that the sequence number is the quest's, and decode the payload into an answer.
/// </summary>
internal sealed class RawEchoClient : IDisposable
{
    // Header: "ZORV", version, flag, kind, status, payload length (int32 LE); then the sequence number.
    private const int ANSWER_HEAD = 16;

    private readonly Socket socket;
    private byte[] buffer = new byte[4096];

    public RawEchoClient(int port)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    public Answer RoundTrip(Quest quest)
    {
        socket.Send(quest.Raw());
        ReadExactly(0, ANSWER_HEAD);
        int payload = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(8));
        uint seqNum = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(12));
        if (ANSWER_HEAD + payload > buffer.Length)
        {
            Array.Resize(ref buffer, ANSWER_HEAD + payload);
        }
        ReadExactly(ANSWER_HEAD, payload);
        if (seqNum != quest.SeqNum)
        {
            throw new InvalidOperationException("Answer to another quest: " + seqNum);
        }
        return new Answer(seqNum, buffer[7] != 0, MsgUnpacker.Unpack(buffer, ANSWER_HEAD, payload));
    }

    public void Dispose() => socket.Dispose();

    private void ReadExactly(int offset, int count)
    {
        int read = 0;
        while (read < count)
        {
            int got = socket.Receive(buffer, offset + read, count - read, SocketFlags.None);
            if (got == 0)
            {
                throw new EndOfStreamException("The peer closed the connection.");
            }
            read += got;
        }
    }
}
