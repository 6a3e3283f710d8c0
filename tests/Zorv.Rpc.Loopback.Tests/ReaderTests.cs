using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

/// <summary>
/// Who reads a connection: its I/O thread, or the caller of a synchronous quest, who reads its answer on its own
/// thread while no other reader is at work and leaves the connection resting afterwards. Nothing that arrives
/// while it rests is left unread, and a close that a caller's reading finds runs on the connection's thread.
/// </summary>
public sealed class ReaderTests : LoopbackFixture
{
    public ReaderTests()
    {
        peer.Answer("echo", quest => new Answer(quest));
    }

    /// <summary>A synchronous round trip; afterwards the connection rests with no receive of its own.</summary>
    private static Answer RoundTrip(TCPConnection connection, string method = "echo")
    {
        var quest = new Quest(method);
        var waiter = new SyncAnswerCallback(quest);
        connection.SendQuest(quest, waiter, 0);
        return waiter.GetAnswer(Bound.Wait);
    }

    [Fact]
    public void Server_quests_and_answers_that_arrive_after_a_synchronous_answer_are_read()
    {
        var handled = new TaskCompletionSource<string?>();
        var processor = new Processor().On("push", (_, _, quest) =>
        {
            handled.TrySetResult(Thread.CurrentThread.Name);
            return new Answer(quest);
        });
        var (connection, side) = Connected(processor);
        Assert.False(RoundTrip(connection).IsException);

        // Nobody asked for this one: the connection's own thread reads it once nobody else does.
        var answered = side.SendQuest(new Quest("push"));

        Assert.False(Bound.Result(answered).IsException);
        Assert.StartsWith("ZORV.ThreadPool.", Bound.Result(handled.Task));
        // An asynchronous quest after a resting reader wakes it for the answer.
        var probe = new Probe();
        connection.SendQuest(new Quest("echo"), probe, 0);
        probe.WaitAnswer();
        Assert.False(RoundTrip(connection).IsException);
    }

    [Fact]
    public void A_synchronous_caller_leaves_the_answers_of_quests_still_pending_to_the_connection()
    {
        var (connection, side) = Connected();
        Assert.False(RoundTrip(connection).IsException);
        var waited = new Quest("unanswered");
        var waiter = new SyncAnswerCallback(waited);
        connection.SendQuest(waited, waiter, 0);
        var reading = Task.Run(() => waiter.GetAnswer(Bound.Wait));
        var other = new Quest("unanswered");
        var probe = new Probe();
        connection.SendQuest(other, probe, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        side.SendAnswer(new Answer(waited));
        Assert.False(Bound.Result(reading).IsException);
        side.SendAnswer(new Answer(other));

        Assert.Equal(other.SeqNum, probe.WaitAnswer().SeqNum);
        Assert.False(RoundTrip(connection).IsException);
        Assert.Equal(1, probe.Calls);
    }

    public static TheoryData<string, bool> Ends => new()
    {
        { "the peer closes", false },
        { "the peer sends a broken packet", true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void An_end_found_while_a_caller_waits_closes_the_connection_on_its_own_thread(string end, bool broken)
    {
        var (connection, side) = Connected();
        var closedOn = new TaskCompletionSource<string?>();
        connection.SetCloseDelegate((_, _, causedByError) => closedOn.TrySetResult(Thread.CurrentThread.Name + (causedByError ? " by error" : "")));
        Assert.False(RoundTrip(connection).IsException);
        var waited = new Quest("unanswered");
        var waiter = new SyncAnswerCallback(waited);
        connection.SendQuest(waited, waiter, 0);
        var reading = Task.Run(() => waiter.GetAnswer(Bound.Wait));
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        if (broken)
        {
            side.SendRaw("XORV\u0001\u0080\u0002\u0000\u0001\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0080"u8);
        }
        else
        {
            side.Close();
        }

        Assert.Equal(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED, Bound.Result(reading).ErrorCode());
        Assert.Equal(TCPConnection.IO_THREAD_NAME + (broken ? " by error" : ""), Bound.Result(closedOn.Task));
        Assert.True(side.WaitClosed(Bound.Wait), end);
    }
}
