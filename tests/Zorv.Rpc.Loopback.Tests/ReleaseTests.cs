using System.Net;
using System.Net.Sockets;
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

/// <summary>Sockets, operation records and the work of I/O threads are released on every way a connection ends.</summary>
public sealed class ReleaseTests : LoopbackFixture
{
    private static int OpenHandles() => Directory.GetFiles("/proc/self/fd").Length;

    private static bool Disposed(Action use)
    {
        try
        {
            use();
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>The end of a connection releases after its delegates ran: wait for it, within the bound.</summary>
    private static void AssertReleased(TCPConnection connection)
    {
        Assert.True(SpinWait.SpinUntil(() =>
            !connection.IoRunning
            && Disposed(() => connection.sendAsyncEventArgs!.SetBuffer(new byte[1], 0, 1))
            && Disposed(() => _ = connection.socket.Available), Bound.Wait), "The socket, the send record or the I/O thread's work was not released.");
    }

    [Fact]
    public void A_closed_connection_releases_its_socket_and_both_records()
    {
        var (connection, _) = Connected();
        using var ended = ReceiveEnded(connection);

        connection.Close();

        Assert.True(ended.Wait(Bound.Wait), "The receive loop did not end.");
        AssertReleased(connection);
    }

    [Fact]
    public void A_close_while_a_synchronous_caller_reads_its_answer_fails_it_and_the_reader_closes_the_socket()
    {
        peer.Answer("echo", quest => new Answer(quest));
        var (connection, side) = Connected();
        // The close releases the socket at once, while a reader still waits in it.
        connection.observer = new RefusedDisconnect();
        // After a first round trip the connection's own thread rests, so the caller of the next reads for itself.
        var first = new Quest("echo");
        var firstWaiter = new SyncAnswerCallback(first);
        connection.SendQuest(first, firstWaiter, 0);
        Assert.False(firstWaiter.GetAnswer(Bound.Wait).IsException);
        var waited = new Quest("unanswered");
        var waiter = new SyncAnswerCallback(waited);
        connection.SendQuest(waited, waiter, 0);
        var reading = Task.Run(() => waiter.GetAnswer(Bound.Wait));
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        // The closing thread does not wait for the reader to let go of the socket.
        Bound.Done(Task.Run(connection.Close));

        Assert.Equal(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED, Bound.Result(reading).ErrorCode());
        Assert.False(watch.WaitClosed());
        AssertReleased(connection);
        Assert.True(side.WaitClosed(Bound.Wait));
        Assert.Equal(1, watch.CloseCalls);
    }

    [Fact]
    public void A_refused_connect_and_an_unused_connection_release_their_sockets()
    {
        var refused = NewConnection(new DnsEndPoint("127.0.0.1", Loop.FreePort()));
        refused.SetConnectedDelegate(watch.ConnectedDelegate);
        refused.AsyncConnect(0);
        Assert.False(watch.WaitConnected());
        AssertReleased(refused);

        var unused = NewConnection(new DnsEndPoint("127.0.0.1", peer.Port));
        unused.Dispose();
        Assert.True(Disposed(() => _ = unused.socket.Available));
    }

    [Fact]
    public void Ten_thousand_connects_and_closes_leave_no_handles_or_memory_behind()
    {
        const int CYCLES = 10_000;
        // A listener that closes every connection at once: the client's side ends by the peer's close.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(512);
        var accepting = Task.Run(() =>
        {
            for (int i = 0; i < CYCLES; i++)
            {
                listener.Accept().Dispose();
            }
        });
        string endpoint = "127.0.0.1:" + ((IPEndPoint)listener.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var closed = new AutoResetEvent(false);
        int handles = 0;
        long memory = 0;

        for (int i = 0; i < CYCLES; i++)
        {
            using var client = NewClient(endpoint, false);
            client.SetConnectionCloseDelegate((_, _, _) => closed.Set());
            // The listener may close before the connect returns; the close delegate comes only after a connect.
            client.SyncConnect();
            Assert.True(closed.WaitOne(Bound.Wait), "Connection " + i + " did not connect and close.");
            if (i == 100)
            {
                handles = OpenHandles();
                memory = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        Bound.Done(accepting);

        Assert.InRange(OpenHandles() - handles, int.MinValue, 64);
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - memory, long.MinValue, 8L << 20);
    }
}
