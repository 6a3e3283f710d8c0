/*
 * Checks when a quest on a real loopback connection stops waiting and which code its callback then
 * gets. Each test sends quests to a peer that answers only when told to, then moves the clock with
 * Pass, and the engine's routine pass fails whatever is due. A Probe records the outcome. Drain
 * comes before a check that a callback was not called, or not called again, so that one still
 * under way is not missed.
 */
using System.Net;
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class TimeoutTests : LoopbackFixture
{
    /// <summary>
    /// Expiry is counted in whole seconds: a quest queued at 0.4 with time-out 2 gets second 0 + 2
    /// = 2. The pass at 1.4 reads second 1 and leaves it, and the one at 2.4 reads second 2 and
    /// fails it, exactly 2 s after queueing.
    /// </summary>
    [Fact]
    public void A_quest_fails_with_timeout_at_the_first_pass_of_its_expiry_second_and_not_before()
    {
        var (connection, side) = Connected();
        var kept = new Quest("unanswered");
        var keptProbe = new Probe();
        var expiring = new Probe();
        // Queued at 00:00:00.4 with time-out 2: both expire at second 00:00:02.
        connection.SendQuest(kept, keptProbe, 2);
        connection.SendQuest(new Quest("unanswered"), expiring, 2);

        Pass(); // 00:00:01.4
        side.SendAnswer(new Answer(kept));
        keptProbe.WaitAnswer();
        Drain();
        Assert.False(expiring.WasCalled);

        Pass(); // 00:00:02.4
        expiring.WaitCode(ErrorCode.ZORV_EC_CORE_TIMEOUT);
        Drain();
        Assert.Equal(1, expiring.Calls);
        Assert.Equal(1, keptProbe.Calls);
    }

    /// <summary>
    /// Zero means the engine's default of 5 seconds. A negative value is not replaced by that
    /// default: -4 is already past when queued, so the first pass fails the quest.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 3)]
    [InlineData(-4, 1)]
    public void The_time_out_of_a_quest_decides_its_expiry_second(int timeout, int secondsToExpiry)
    {
        var (connection, _) = Connected();
        var probe = new Probe();
        connection.SendQuest(new Quest("unanswered"), probe, timeout);

        // With an expiry of 1 there is no earlier pass on which the quest could be seen still
        // waiting.
        if (secondsToExpiry > 1)
        {
            Pass(secondsToExpiry - 1);
            Drain();
            Assert.False(probe.WasCalled);
        }
        Pass();
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_TIMEOUT);
    }

    /// <summary>
    /// The first value that is not zero wins, in the order call, client, engine: (0, 0) gives the
    /// engine's 5, (0, 7) gives 7 and (3, 7) gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(0, 7, 7)]
    [InlineData(3, 7, 3)]
    public void A_client_resolves_a_time_out_from_the_call_its_own_then_the_engines(int call, int clientTimeout, int expected)
    {
        var client = NewClient(peer.Endpoint, true);
        client.QuestTimeout = clientTimeout;
        var probe = new Probe();
        Assert.True(client.SendQuest(new Quest("unanswered"), probe, call));
        // The peer must hold the quest before the clock moves. The connection is then up, so the
        // passes can end only the quest and not a connect attempt.
        Assert.NotNull(peer.WaitForConnection(Bound.Wait)!.WaitForQuest(Bound.Wait));

        Pass(expected - 1);
        Drain();
        Assert.False(probe.WasCalled);
        Pass();
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_TIMEOUT);
    }

    [Fact]
    public void An_answer_after_the_time_out_is_dropped()
    {
        var (connection, side) = Connected();
        var quest = new Quest("unanswered");
        var probe = new Probe();
        connection.SendQuest(quest, probe, 1);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        Pass();
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_TIMEOUT);
        side.SendAnswer(new Answer(quest));
        // A second quest on the same connection serves as a marker: TCP keeps order, so once its
        // answer has arrived, the late answer sent before it has been read as well.
        var next = new Probe();
        var after = new Quest("unanswered");
        connection.SendQuest(after, next, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));
        side.SendAnswer(new Answer(after));

        next.WaitAnswer();
        Drain();
        Assert.Equal(1, probe.Calls);
    }

    /// <summary>
    /// Waiting callbacks are kept per quest, not per callback object, so one probe used twice must
    /// be called twice, whether a pass or a close ends the quests.
    /// </summary>
    [Fact]
    public void One_callback_shared_by_two_quests_is_called_for_each_at_expiry_and_at_close()
    {
        var (connection, _) = Connected();
        var shared = new Probe();
        connection.SendQuest(new Quest("unanswered"), shared, 1);
        connection.SendQuest(new Quest("unanswered"), shared, 1);
        var other = new Probe();
        connection.SendQuest(new Quest("unanswered"), other, 5);
        connection.SendQuest(new Quest("unanswered"), other, 5);

        Pass();
        Drain();
        Assert.Equal(2, shared.Calls);
        Assert.All(shared.All, c => Assert.Equal(ErrorCode.ZORV_EC_CORE_TIMEOUT, c.Code));

        connection.Close();
        Drain();
        Assert.Equal(2, other.Calls);
        Assert.All(other.All, c => Assert.Equal(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED, c.Code));
    }

    [Fact]
    public void Quests_of_a_connection_still_connecting_time_out_and_the_connect_deadline_ends_the_attempt()
    {
        using var silent = new SilentListener();
        var connection = NewConnection(new DnsEndPoint("127.0.0.1", silent.Port));
        connection.SetConnectedDelegate(watch.ConnectedDelegate);
        connection.AsyncConnect(3);
        var early = new Probe();
        var late = new Probe();
        connection.SendQuest(new Quest("q"), early, 1);
        connection.SendQuest(new Quest("q"), late, 10);

        Pass();
        early.WaitCode(ErrorCode.ZORV_EC_CORE_TIMEOUT);
        Assert.Equal(TCPClient.ClientStatus.Connecting, connection.Status());

        // Two more passes reach second 3, the connect deadline. The late quest would expire only
        // at second 10, so its code comes from the failed connect and not from a time-out.
        Pass(2);
        Assert.False(watch.WaitConnected());
        late.WaitCode(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
        Assert.Equal(0, engine.RegisteredCount);
    }

    [Fact]
    public void A_synchronous_quest_that_times_out_returns_a_local_error_answer()
    {
        var client = NewClient(peer.Endpoint, true);
        var quest = new Quest("unanswered");
        // The synchronous send blocks until the quest ends, so it runs on another thread while
        // this one moves the clock.
        var waiting = Task.Run(() => client.SendQuest(quest, 1));
        Assert.NotNull(peer.WaitForConnection(Bound.Wait)!.WaitForQuest(Bound.Wait));

        Pass();

        var answer = Bound.Result(waiting)!;
        Assert.True(answer.IsException);
        Assert.Equal(ErrorCode.ZORV_EC_CORE_TIMEOUT, answer.ErrorCode());
        Assert.Equal(quest.SeqNum, answer.SeqNum);
    }
}
