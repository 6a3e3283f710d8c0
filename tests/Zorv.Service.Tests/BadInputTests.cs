/*
 * Sends the service unreadable bytes, and in another test stops reading what it sends, over raw
 * sockets that bypass TestClient. Each test keeps a second, logged-in client beside the raw one
 * and checks that it still gets answers after the offending session has ended. The fixture sets
 * the queue limit per session to 8 MiB, which decides how many pushes the stalled client can be
 * sent before it is dropped.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using com.zorv.proto;

namespace Zorv.Service.Tests;

public sealed class BadInputTests : IDisposable
{
    private readonly ServiceFixture fixture = new(settings => settings.MaxQueuedBytesPerSession = 8L * 1024 * 1024);

    public void Dispose() => fixture.Dispose();

    private Socket RawConnect()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(fixture.Service.BoundEndPoint);
        return socket;
    }

    /// <summary>
    /// The defaults give a valid header for a two-way quest with a four-byte method name, so a
    /// caller spoils one field and leaves the rest good.
    /// </summary>
    private static byte[] Header(int payloadLength, byte kind = 1, byte count = 4, string magic = "ZORV")
    {
        var header = new byte[12];
        for (int i = 0; i < 4; i++)
        {
            header[i] = (byte)magic[i];
        }
        header[4] = 1;
        header[5] = 0x80;
        header[6] = kind;
        header[7] = count;
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), payloadLength);
        return header;
    }

    /// <summary>
    /// In the last two rows a sequence number, four method bytes and one payload byte follow the
    /// header. 0x80 is an empty msgpack map, so in the last row only the method is at fault.
    /// </summary>
    public static TheoryData<string, byte[]> Streams => new()
    {
        { "bad magic", Header(1, magic: "ZORX") },
        { "kind 3", Header(1, kind: 3) },
        { "empty payload", Header(0) },
        { "payload above the limit", Header(int.MaxValue) },
        { "quest without method", Header(1, count: 0) },
        // Two-way "ping" whose payload is a msgpack string, not a map.
        { "payload not a map", [.. Header(1), 1, 0, 0, 0, .. "ping"u8, 0xA0] },
        { "method not UTF-8", [.. Header(1), 1, 0, 0, 0, 0xFF, 0xFE, 0xFD, 0xFC, 0x80] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void An_unreadable_stream_ends_its_session_only(string name, byte[] bytes)
    {
        Assert.NotNull(name);
        var (client, _) = fixture.Login(1);
        using (client)
        using (var raw = RawConnect())
        {
            // The service's session is matched by the raw socket's local port, and before the
            // bytes are sent, since they end the session.
            var session = fixture.Service.WaitForSession(s => s.RemoteEndPoint.Port == ((System.Net.IPEndPoint)raw.LocalEndPoint!).Port, Bound.Wait);
            Assert.NotNull(session);
            raw.Send(bytes);
            Bound.Done(session.Ended);
            Assert.False(client.Call("dataget", ("key", "k")).IsException);
        }
    }

    [Fact]
    public void A_client_that_stops_reading_holds_back_no_one_and_is_dropped_at_its_limit()
    {
        var (client, _) = fixture.Login(1);
        using (client)
        using (var raw = RawConnect())
        {
            var auth = new Quest("auth");
            auth.Param("pid", ServiceFixture.PID);
            auth.Param("uid", 2L);
            auth.Param("token", ServiceFixture.TokenOf(2));
            raw.Send(auth.Raw());
            var stuck = fixture.Service.WaitForLogin(2, Bound.Wait);
            Assert.NotNull(stuck);

            // The raw client never reads: its socket buffers fill and the rest piles up in its own queue.
            var push = new Quest("pushmsg");
            push.Param("msg", new byte[256 * 1024]);
            // 64 pushes of 256 KiB come to 16 MiB, twice the queue limit, which leaves room for
            // what the socket buffers take in first.
            for (int i = 0; i < 64 && !stuck.IsEnded; i++)
            {
                stuck.SendPush(push);
                // Asked after each push, so a service held up by the full queue would show here
                // and not only at the end.
                Assert.False(client.Call("dataget", ("key", "k")).IsException);
            }
            Bound.Done(stuck.Ended);
            Assert.False(client.Call("dataget", ("key", "k")).IsException);
        }
    }
}
