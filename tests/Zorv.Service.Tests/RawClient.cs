using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using com.zorv.proto;

namespace Zorv.Service.Tests;

/// <summary>A bare socket to the service: writes what it is given, reads only when asked, each read within the bound.</summary>
internal sealed class RawClient : IDisposable
{
    public RawClient(IPEndPoint endpoint)
    {
        Socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = (int)Bound.Wait.TotalMilliseconds };
        Socket.Connect(endpoint);
    }

    public Socket Socket { get; }

    public int LocalPort => ((IPEndPoint)Socket.LocalEndPoint!).Port;

    public void Send(byte[] bytes) => Socket.Send(bytes);

    public void Send(Quest quest) => Send(quest.Raw());

    /// <summary>Sends as much as the socket takes; false once the service has dropped the connection.</summary>
    public bool TrySend(byte[] bytes)
    {
        try
        {
            Socket.Send(bytes);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The next answer on the stream.</summary>
    public Answer ReadAnswer()
    {
        var header = new byte[PacketFrame.HEADER_LENGTH + 4];
        ReadExactly(header);
        var packet = new byte[header.Length + BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8))];
        header.CopyTo(packet, 0);
        ReadExactly(packet.AsSpan(header.Length));
        Assert.True(PacketFrame.TryRead(packet, int.MaxValue, out var frame) && frame.IsAnswer);
        return frame.ReadAnswer(packet);
    }

    public Answer Call(Quest quest)
    {
        Send(quest);
        return ReadAnswer();
    }

    /// <summary>Reads (and drops) until the service ends the stream; true for a reset, false for an orderly end.</summary>
    public bool ReadToEnd()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (Socket.Receive(buffer) > 0)
            {
            }
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public void Dispose() => Socket.Dispose();

    private void ReadExactly(Span<byte> into)
    {
        while (!into.IsEmpty)
        {
            int n = Socket.Receive(into);
            Assert.True(n > 0, "the service ended the stream");
            into = into[n..];
        }
    }
}
