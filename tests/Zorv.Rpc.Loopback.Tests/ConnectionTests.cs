/*
 * Runs one client connection at a time against a loopback peer and checks what its delegates,
 * callbacks and error recorder see from connect to close. The fixture supplies the peer, the
 * engine, the watch and the recorder. Connect(start: false) leaves the connection idle so a test
 * can prepare before AsyncConnect, while Connected returns only when the status is Connected and
 * the peer's side exists. Outcomes arrive on other threads, so a test first waits on a probe, the
 * watch or the recorder, within Bound.Wait, and only then reads counters and status.
 */
using System.Net;
using System.Net.Sockets;
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class ConnectionTests : LoopbackFixture
{

    /// <summary>
    /// The answer carries the quest's own payload back under its sequence number, so a test can
    /// read from the answer the value it sent, such as "n". Quests with other names, such as
    /// "unanswered", get no answer from this handler and stay pending.
    /// </summary>
    public ConnectionTests()
    {
        peer.Answer("echo", quest => new Answer(quest.SeqNum, false, quest.Payload));
    }

    [Fact]
    public void Quests_queued_while_connecting_leave_in_order_after_the_connect()
    {
        var connection = Connect(start: false);
        var sent = new List<int>();
        var probes = new Probe[3];
        void Send(int n)
        {
            var quest = new Quest("echo");
            quest.Param("n", n);
            // Send runs on the test's thread and in the connected delegate. Holding the lock over
            // both SendQuest and Add makes the list match the real order of the sends; with the
            // lock on Add alone, two threads could send in one order and record the other.
            lock (sent)
            {
                probes[n - 1] = new Probe();
                connection.SendQuest(quest, probes[n - 1], 0);
                sent.Add(n);
            }
        }
        var testThread = Environment.CurrentManagedThreadId;
        using var queued = new ManualResetEventSlim(false);
        // If the connect completes on the test's own thread, a wait here would block the very
        // thread that has to set the event. In that case quest 3 goes first and the order is 3, 1,
        // 2; otherwise it is 1, 2, 3.
        watch.OnConnected = () =>
        {
            // Hold the connect until the test has queued its quests (unless it completed on the test's own thread).
            if (Environment.CurrentManagedThreadId != testThread)
            {
                queued.Wait(Bound.Wait);
            }
            Send(3);
        };

        connection.AsyncConnect(0);
        Send(1);
        Send(2);
        queued.Set();

        for (int n = 1; n <= 3; n++)
        {
            Assert.Equal(n, probes[n - 1].WaitAnswer().GetInt("n", 0));
            // The thread name shows that answer callbacks run on the engine's pool and not on the
            // thread that sent the quest.
            Assert.StartsWith("ZORV.ThreadPool.", probes[n - 1].ThreadName);
        }
        var side = peer.WaitForConnection(Bound.Wait)!;
        // Compares arrival at the peer with the recorded order and not with a fixed 1, 2, 3,
        // because both orders described above are valid.
        Assert.Equal(sent, Enumerable.Range(0, 3).Select(_ => side.WaitForQuest(Bound.Wait)!.GetInt("n", 0)));
        Assert.True(watch.Connected);
        Assert.NotEqual(0, watch.ConnectedId);
        Assert.Equal(new DnsEndPoint("127.0.0.1", peer.Port).ToString(), watch.Endpoint);
    }

    [Fact]
    public void A_refused_connect_fails_queued_quests_with_invalid_connection_and_calls_no_close_delegate()
    {
        // Nothing is expected to listen on the free port, so the connect is refused. The
        // connection is built by hand because Connect would aim it at the running peer.
        var connection = NewConnection(new DnsEndPoint("127.0.0.1", Loop.FreePort()));
        connection.SetConnectedDelegate(watch.ConnectedDelegate);
        connection.SetCloseDelegate(watch.CloseDelegate);
        connection.SetErrorRecorder(recorder);
        var probes = new[] { new Probe(), new Probe() };

        connection.AsyncConnect(0);
        foreach (var probe in probes)
        {
            connection.SendQuest(new Quest("echo"), probe, 0);
        }

        Assert.False(watch.WaitConnected());
        Assert.Equal(0, watch.ConnectedId);
        foreach (var probe in probes)
        {
            probe.WaitCode(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
        }
        recorder.WaitFor(m => m.StartsWith("Connect to " + connection.EndpointText + " failed. Due to SocketError: ", StringComparison.Ordinal));
        Assert.Equal(TCPClient.ClientStatus.Closed, connection.Status());
        // The close delegate pairs with a successful connect: after a failed one, the connected
        // delegate alone reports the outcome, with false and the id 0.
        Assert.Equal(0, watch.CloseCalls);

        // A quest sent after the failure is not queued for a later connect. It fails with the same
        // code as the queued ones and also leaves a record that names the quest.
        var late = new Probe();
        connection.SendQuest(new Quest("late"), late, 0);
        late.WaitCode(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
        recorder.WaitFor("Send Quest late on closed connection.");
    }

    [Fact]
    public void A_refused_registration_fails_a_quest_queued_meanwhile_with_invalid_connection()
    {
        var connection = Connect(start: false);
        var probe = new Probe();
        engine.ChangeForbiddenRegisterConnection(true);
        // The quest comes after the connection left Closed and before the engine refuses it. No routine pass is
        // waited for here: this observer stands in for the fixture's.
        engine.observer = new OnRegistering(() => connection.SendQuest(new Quest("echo"), probe, 0));

        connection.AsyncConnect(0);

        // The TCP connect itself can succeed here, as the peer is listening; it is the engine's
        // refusal that ends the connection. The result must look like a refused connect: connected
        // delegate with false, id 0, no close delegate and nothing left registered.
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
        Assert.False(watch.WaitConnected());
        Assert.Equal(0, watch.ConnectedId);
        Assert.Equal(0, watch.CloseCalls);
        Assert.Equal(TCPClient.ClientStatus.Closed, connection.Status());
        Assert.Equal(0, engine.RegisteredCount);
    }

    [Fact]
    public void A_send_that_the_socket_layer_refuses_closes_the_connection_with_the_error()
    {
        var (connection, _) = Connected();
        // A foreign receive left pending on the connection's send record: the next send on it is refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        other.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        // The accepted end sends nothing and stays open until the test ends. Data or a close from
        // it would complete the foreign receive and free the record too early.
        using var accepted = listener.AcceptSocket();
        var record = connection.sendAsyncEventArgs!;
        record.SetBuffer(new byte[1], 0, 1);
        // True means the receive is pending, so the record is in use. A socket operation started
        // with a record in use raises InvalidOperationException, which is the error the recorder
        // must hold below.
        Assert.True(other.ReceiveAsync(record));
        var probe = new Probe();

        connection.SendQuest(new Quest("echo"), probe, 0);

        // True from WaitClosed means closed because of an error. The tests for an ordinary Close
        // and for the peer's close expect false.
        Assert.True(watch.WaitClosed());
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
        recorder.WaitFor("Send data to " + connection.EndpointText + " exception. Socket operation is invalid.");
        Assert.Single(recorder.Errors.OfType<InvalidOperationException>());
    }

    [Fact]
    public void A_disconnect_the_socket_refuses_is_recorded_and_the_socket_still_closes()
    {
        var (connection, side) = Connected();
        // The observer must be in place before Close, since it acts on the disconnect that Close
        // starts. The close delegate still has to run, without the error flag, and the
        // SocketException goes to the recorder only.
        connection.observer = new RefusedDisconnect();

        connection.Close();

        Assert.False(watch.WaitClosed());
        recorder.WaitFor("Internal closing failed. SocketException means accessing socket is failed.");
        Assert.Contains(recorder.Errors, e => e is SocketException);
        // The reader that may wait in the socket closes it at its end: wait for it, within the bound.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Available raises ObjectDisposedException once the socket is disposed, so polling it
            // tells when the close is complete without changing the socket.
            try
            {
                _ = connection.socket.Available;
                return false;
            }
            catch (ObjectDisposedException)
            {
                return true;
            }
        }, Bound.Wait), "The socket was not closed.");
        Assert.True(side.WaitClosed(Bound.Wait));
    }

    [Fact]
    public void Connect_on_a_connecting_or_connected_connection_changes_nothing()
    {
        var (connection, _) = Connected();
        // The status is already Connected here, so this call must neither open a second socket nor
        // run the connected delegate again. The echo that follows proves that the existing
        // connection still works.
        connection.AsyncConnect(0);
        var probe = new Probe();
        connection.SendQuest(new Quest("echo"), probe, 0);
        probe.WaitAnswer();
        Assert.Equal(1, watch.ConnectedCalls);
        Assert.Single(peer.Connections);
    }

    [Fact]
    public void Close_twice_runs_the_close_delegate_once_and_fails_pending_quests_with_connection_closed()
    {
        var (connection, side) = Connected();
        var probes = Enumerable.Range(0, 3).Select(_ => new Probe()).ToArray();
        foreach (var probe in probes)
        {
            connection.SendQuest(new Quest("unanswered"), probe, 0);
        }
        // Waits until the peer has all three quests, so that Close finds them sent and pending
        // rather than still on their way out.
        for (int i = 0; i < probes.Length; i++)
        {
            Assert.NotNull(side.WaitForQuest(Bound.Wait));
        }

        connection.Close();
        connection.Close();

        Assert.False(watch.WaitClosed());
        Assert.Equal(watch.ConnectedId, watch.ClosedId);
        foreach (var probe in probes)
        {
            probe.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
        }
        Assert.True(side.WaitClosed(Bound.Wait));
        Assert.Equal(1, watch.CloseCalls);
        Assert.Equal(TCPClient.ClientStatus.Closed, connection.Status());
    }

    [Fact]
    public void The_peers_orderly_close_is_not_an_error()
    {
        var (connection, side) = Connected();
        var probe = new Probe();
        connection.SendQuest(new Quest("unanswered"), probe, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        // The quest is pending when the peer closes. Its callback still gets the connection closed
        // code, although the close delegate reports no error.
        side.Close();

        Assert.False(watch.WaitClosed());
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
        Assert.Equal(TCPClient.ClientStatus.Closed, connection.Status());
    }

    [Fact]
    public void Missing_quest_gets_invalid_package_and_an_answer_needs_a_connected_connection()
    {
        var connection = Connect(start: false);
        var probe = new Probe();
        connection.SendQuest(null, probe, 0);
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE);
        // With neither quest nor callback there is nobody to tell, and the call must simply return
        // without raising.
        connection.SendQuest(null, null, 0);

        // An answer has no callback that could carry an error code, so the refusal shows only in
        // the recorder.
        connection.SendAnswer(new Answer(1));
        recorder.WaitFor("Send answer on closed connection.");
    }

    [Fact]
    public void An_unbuildable_quest_gets_proto_unknown_error()
    {
        var (connection, _) = Connected();
        var probe = new Probe();
        var quest = new Quest("echo");
        // A plain object cannot be packed, so Quest.Raw() raises when the quest is sent. The
        // failure must stay with this quest: the echo sent afterwards on the same connection is
        // answered.
        quest.Param("bad", new object());

        connection.SendQuest(quest, probe, 0);

        probe.WaitCode(ErrorCode.ZORV_EC_PROTO_UNKNOWN_ERROR);
        recorder.WaitFor("Send quest cannelled. Quest.Raw() exception.");
        var after = new Probe();
        connection.SendQuest(new Quest("echo"), after, 0);
        after.WaitAnswer();
    }

    [Fact]
    public void The_same_quest_sent_twice_while_pending_raises_and_still_leaves_twice()
    {
        var (connection, side) = Connected();
        var quest = new Quest("unanswered");
        var probe = new Probe();
        connection.SendQuest(quest, probe, 0);

        // The sequence number belongs to the quest object, so sending it again collides with the
        // entry still pending. The peer nevertheless receives the number twice, and the single
        // answer goes to the first probe, whose entry the failed call must leave in place.
        Assert.Throws<ArgumentException>(() => connection.SendQuest(quest, new Probe(), 0));

        Assert.Equal(quest.SeqNum, side.WaitForQuest(Bound.Wait)!.SeqNum);
        Assert.Equal(quest.SeqNum, side.WaitForQuest(Bound.Wait)!.SeqNum);
        side.SendAnswer(new Answer(quest));
        probe.WaitAnswer();
    }

    [Fact]
    public void Connection_ids_are_unique_in_the_process()
    {
        var ids = new HashSet<long>();
        for (int i = 0; i < 8; i++)
        {
            var w = new Watch();
            var connection = Connect(with: w);
            Assert.True(w.WaitConnected());
            // Add returns false for an id seen before. Each connection is closed before the next
            // one starts, so the test also catches an id that is reused after a close.
            Assert.True(ids.Add(w.ConnectedId));
            connection.Close();
            w.WaitClosed();
        }
        Assert.DoesNotContain(0L, ids);
    }

    [Fact]
    public void Host_names_and_IPv6_connect()
    {
        using var v6 = LoopbackPeer.Start(IPAddress.IPv6Loopback);
        v6.Answer("echo", quest => new Answer(quest));
        // The two IPv6 forms, with and without brackets, must reach the same listener. The first
        // endpoint goes to the fixture's peer, which has a port of its own.
        foreach (var endpoint in new[] { new DnsEndPoint("localhost", peer.Port), new DnsEndPoint("[::1]", v6.Port), new DnsEndPoint("::1", v6.Port) })
        {
            var w = new Watch();
            var connection = NewConnection(endpoint);
            connection.SetConnectedDelegate(w.ConnectedDelegate);
            connection.AsyncConnect(0);
            var probe = new Probe();
            connection.SendQuest(new Quest("echo"), probe, 0);
            Assert.True(w.WaitConnected(), endpoint.ToString());
            probe.WaitAnswer();
            connection.Close();
        }
    }

    /// <summary>
    /// Runs the action inside the Registering call, so the action has finished before the notifying
    /// code goes on. That places the quest at a fixed point without any waiting.
    /// </summary>
    private sealed class OnRegistering(Action then) : IRpcObserver
    {
        public void Registering(IEngineConnection connection) => then();
    }
}
