/*
 * Drives TCPClient against the fixture's peer: endpoint texts, connecting, quests in both
 * directions, closing and reconnecting. The client goes from Closed through Connecting to
 * connected, and with auto-connect a quest sent while it is closed starts that move and waits
 * behind it. Connected and close events go to delegates the tests watch, while a synchronous
 * connect blocks its caller until the attempt ends. Two tests let an older attempt or connection
 * end while a newer one exists, to check that its late end leaves the newer one alone.
 */
using System.Net;
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class ClientTests : LoopbackFixture
{

    public ClientTests()
    {
        // Sends the quest's payload back under the quest's number, so tests can compare both with
        // what they sent.
        peer.Answer("echo", quest => new Answer(quest.SeqNum, false, quest.Payload));
    }

    /// <summary>
    /// Delegates and recorder are set before the caller can connect, so the events of the first
    /// connection are seen too.
    /// </summary>
    private TCPClient Client(bool autoConnect = true)
    {
        var client = NewClient(peer.Endpoint, autoConnect);
        client.SetConnectionConnectedDelegate(watch.ConnectedDelegate);
        client.SetConnectionCloseDelegate(watch.CloseDelegate);
        client.SetErrorRecorder(recorder);
        return client;
    }

    /// <summary>
    /// IPv6 texts work with or without brackets, and brackets stay part of the host: "[::1]:443"
    /// gives "[::1]", while "::1:443" gives "::1", both with port 443.
    /// </summary>
    public static TheoryData<string, string, int> Endpoints => new()
    {
        { "example.com:80", "example.com", 80 },
        { "127.0.0.1:8080", "127.0.0.1", 8080 },
        { "[::1]:443", "[::1]", 443 },
        { "::1:443", "::1", 443 },
        { "a:b:7", "a:b", 7 },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void An_endpoint_text_is_split_at_the_last_colon(string text, string host, int port)
    {
        var client = TCPClient.Create(text, false);
        // DnsEndPoint's ToString also includes the address family, so the expected text is built
        // from a DnsEndPoint rather than written out.
        Assert.Equal(new DnsEndPoint(host, port).ToString(), client.Endpoint());
        Assert.Equal(TCPClient.ClientStatus.Closed, client.Status());
    }

    [Fact]
    public void Bad_endpoint_texts_fail_with_their_errors()
    {
        // .NET appends the parameter name in parentheses to an ArgumentException's message, so the
        // text is cut at " (" before it is compared.
        Assert.Equal("Invalid endpoint: nocolon", Assert.Throws<ArgumentException>(() => TCPClient.Create("nocolon", false)).Message.Split(" (")[0]);
        Assert.Throws<FormatException>(() => TCPClient.Create("host:", false));
        Assert.Throws<FormatException>(() => TCPClient.Create("host:http", false));
        // 99999999999 does not fit an int32, so parsing itself fails. 70000 parses but lies above
        // the highest port, 65535, hence the different exception on the next line.
        Assert.Throws<OverflowException>(() => TCPClient.Create("host:99999999999", false));
        Assert.Throws<ArgumentOutOfRangeException>(() => TCPClient.Create("host:70000", false));
        Assert.Throws<ArgumentException>(() => TCPClient.Create(":80", false));
    }

    [Fact]
    public void Auto_connect_queues_the_first_quest_behind_the_connect()
    {
        var client = Client();
        var probe = new Probe();
        var quest = new Quest("echo");
        quest.Param("v", 42);

        // True means the quest was taken, not that it was sent: the connect has only been started,
        // and the quest leaves once it succeeds.
        Assert.True(client.SendQuest(quest, probe, 0));

        Assert.Equal(42, probe.WaitAnswer().GetInt("v", 0));
        Assert.True(watch.WaitConnected());
        Assert.True(client.IsConnected());
    }

    [Fact]
    public void Without_auto_connect_a_closed_client_refuses_quests_and_never_calls_back()
    {
        var client = Client(autoConnect: false);
        var probe = new Probe();

        // False already tells the caller the outcome, so the callback must not run as well. The
        // synchronous form has only its return value and gives an error answer made locally.
        Assert.False(client.SendQuest(new Quest("echo"), probe, 0));
        var answer = client.SendQuest(new Quest("echo"), 0)!;

        Assert.True(answer.IsException);
        Assert.Equal(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION, answer.ErrorCode());
        // A one-way quest expects no answer, so its refusal shows only as null, without an error
        // code.
        Assert.Null(client.SendQuest(new Quest("push", true), 0));
        Assert.False(probe.WasCalled);
        Assert.Empty(peer.Connections);
    }

    [Fact]
    public void Synchronous_quests_and_connects()
    {
        var client = Client(autoConnect: false);
        Assert.True(client.SyncConnect());
        // Connecting again while connected succeeds without a second connected event, as the count
        // below shows.
        Assert.True(client.SyncConnect());
        Assert.Equal(1, watch.ConnectedCalls);

        var quest = new Quest("echo");
        quest.Param("s", "text");
        var answer = client.SendQuest(quest, 0)!;

        Assert.False(answer.IsException);
        Assert.Equal("text", answer.GetString("s", null));
        Assert.Equal(quest.SeqNum, answer.SeqNum);
        Assert.Throws<ArgumentNullException>(() => client.SendQuest(null!, 0));
    }

    [Theory]
    [InlineData(30 * 24 * 3600)]
    [InlineData(int.MaxValue)]
    public void Synchronous_forms_take_time_outs_too_long_for_a_timed_wait(int seconds)
    {
        var client = Client(autoConnect: false);
        // 30 days are 2592000000 milliseconds, above the int.MaxValue of 2147483647 that bounds a
        // wait given in int milliseconds. The same large value goes to the connect here and to the
        // quest below, since both block their caller.
        client.ConnectTimeout = seconds;
        Assert.True(client.SyncConnect());

        var answer = client.SendQuest(new Quest("echo"), seconds)!;

        Assert.False(answer.IsException);
    }

    [Fact]
    public void Inside_the_connected_delegate_the_client_is_not_yet_connected_and_a_quest_waits()
    {
        var client = Client(autoConnect: false);
        var probe = new Probe();
        // Starts true, so the check below also fails when the delegate never runs.
        bool connectedInside = true;
        watch.OnConnected = () =>
        {
            connectedInside = client.IsConnected();
            // Auto-connect is off and the client does not count as connected yet, but the quest
            // must still be queued, not refused; its answer arrives once the connect is complete.
            client.SendQuest(new Quest("echo"), probe, 0);
        };

        Assert.True(client.SyncConnect());

        Assert.False(connectedInside);
        probe.WaitAnswer();
    }

    [Fact]
    public void A_raising_connected_delegate_is_recorded_and_the_client_still_connects()
    {
        var client = Client(autoConnect: false);
        client.SetConnectionConnectedDelegate((_, _, _) => throw new InvalidOperationException("owner"));

        Assert.True(client.SyncConnect());

        recorder.WaitFor("Connected event exception. Remote endpoint: " + client.Endpoint() + ".");
    }

    [Fact]
    public void Close_while_connecting_is_closed_at_once_and_the_delegate_still_reports_the_failure()
    {
        using var silent = new SilentListener();
        var client = NewClient(silent.Endpoint, false);
        client.SetConnectionConnectedDelegate(watch.ConnectedDelegate);
        client.AsyncConnect();
        Assert.Equal(TCPClient.ClientStatus.Connecting, client.Status());

        client.Close();

        // The status changes before the failed attempt has been reported. The second check, after
        // the report, shows that the late end does not change it again.
        Assert.Equal(TCPClient.ClientStatus.Closed, client.Status());
        Assert.False(watch.WaitConnected());
        Assert.Equal(TCPClient.ClientStatus.Closed, client.Status());
    }

    [Fact]
    public void The_late_end_of_a_detached_connect_does_not_release_a_newer_synchronous_connect()
    {
        using var silent = new SilentListener();
        using var entered = new ManualResetEventSlim(false);
        using var gate = new ManualResetEventSlim(false);
        int calls = 0;
        var client = NewClient(silent.Endpoint, false);
        client.SetConnectionConnectedDelegate((_, _, _) =>
        {
            // Only the first attempt's report is held at the gate; later calls pass, so the newer
            // attempt can end when the test closes it.
            if (Interlocked.Increment(ref calls) == 1)
            {
                entered.Set();
                gate.Wait(Bound.Wait);
            }
        });
        client.AsyncConnect();
        var probe = new Probe();
        Assert.True(client.SendQuest(new Quest("queued"), probe, 0));

        // The aborted first attempt ends on the thread that reports the abort and is held there in the
        // owner's delegate; the close runs apart in case that is the closing thread itself.
        new Thread(client.Close) { IsBackground = true }.Start();
        Assert.True(entered.Wait(Bound.Wait));
        using var secondEnded = new ManualResetEventSlim(false);
        // Starts true, so the false checked at the end must come from SyncConnect itself.
        bool secondResult = true;
        // SyncConnect blocks until its attempt ends, so it runs on its own thread while the test
        // goes on.
        new Thread(() =>
        {
            secondResult = client.SyncConnect();
            secondEnded.Set();
        }) { IsBackground = true }.Start();
        // The newer attempt must be under way before the older one is let go; otherwise the old
        // end would come too early to disturb it and the test would prove nothing.
        Assert.True(SpinWait.SpinUntil(() => client.Status() == TCPClient.ClientStatus.Connecting, Bound.Wait));
        gate.Set();
        // The first attempt's end has run its course once its queued quest has failed.
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);

        // The client has one syncConnectingEvent for its attempts. Had the old end set it,
        // SyncConnect would return while its own attempt is still Connecting.
        Assert.False(client.syncConnectingEvent.IsSet, "The newer connect was released by the older one's end.");
        Assert.Equal(TCPClient.ClientStatus.Connecting, client.Status());
        // Closing ends the second attempt, so SyncConnect returns false. The wait on secondEnded
        // makes sure that secondResult has been written before it is read.
        client.Close();
        Assert.True(secondEnded.Wait(Bound.Wait));
        Assert.False(secondResult);
    }

    [Fact]
    public void A_late_close_of_a_replaced_connection_leaves_the_new_one_alone()
    {
        var client = Client(autoConnect: false);
        Assert.True(client.SyncConnect());
        var first = peer.WaitForConnection(Bound.Wait)!;

        Assert.True(client.SyncReconnect());

        // The first connection's close event must have come before the client is asked whether it
        // is connected, since that late event is what could wrongly mark it closed.
        Assert.False(watch.WaitClosed());
        Assert.True(first.WaitClosed(Bound.Wait));
        Assert.True(client.IsConnected());
        Assert.False(client.SendQuest(new Quest("echo"), 0)!.IsException);
    }

    [Fact]
    public void The_server_closing_makes_the_client_closed_and_auto_connect_opens_a_new_connection()
    {
        var client = Client();
        Assert.True(client.SyncConnect());
        peer.WaitForConnection(Bound.Wait)!.Close();
        Assert.False(watch.WaitClosed());
        // Read only after the close event, as the peer's Close alone does not mean that the client
        // has noticed it.
        Assert.Equal(TCPClient.ClientStatus.Closed, client.Status());

        Assert.False(client.SendQuest(new Quest("echo"), 0)!.IsException);
        // The peer has seen two connections: the one it closed and the one opened by the quest.
        Assert.Equal(2, peer.Connections.Count);
    }

    [Fact]
    public void Server_quests_reach_the_clients_processor_and_answers_go_through_the_client()
    {
        var client = Client(autoConnect: false);
        // The processor is set before connecting, so the new connection has it from the start and
        // the peer's first quest can be answered.
        client.SetQuestProcessor(new Processor().On("hello", (_, _, quest) =>
        {
            var answer = new Answer(quest);
            answer.Param("hi", 1);
            return answer;
        }));
        Assert.True(client.SyncConnect());
        var side = peer.WaitForConnection(Bound.Wait)!;

        // Here the peer is the sender: the processor only returns its answer, and the client has
        // to send it back.
        Assert.Equal(1, Bound.Result(side.SendQuest(new Quest("hello"))).GetInt("hi", 0));
    }
}
