/*
 * Tests quests that go from the peer to the client: how the client finds a handler, and which
 * single answer, error or silence the peer gets back. A test registers handlers on the processor,
 * connects with it and lets the peer ask. A handler may return its answer, send it early through
 * AdvanceAnswer, or take an AsyncAnswer and send it later from another thread. Where nothing
 * should be sent, a later two-way quest or the peer's list of received answers shows that no extra
 * answer came.
 */
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class ServerQuestTests : LoopbackFixture
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test, so handlers registered
    /// in one test don't reach another.
    /// </summary>
    private readonly Processor processor = new();

    /// <summary>
    /// Null connects a client without a processor. Tests that need the connection itself call
    /// Connected directly.
    /// </summary>
    private PeerConnection Connect(IQuestProcessor? with)
    {
        var (_, side) = Connected(with);
        return side;
    }

    private static Answer Ask(PeerConnection side, string method)
    {
        return Bound.Result(side.SendQuest(new Quest(method)));
    }

    // The dropped object is released only by a collection; collect until its answer arrives, within the bound.
    private static Answer CollectUntil(Task<Answer> task)
    {
        var deadline = DateTime.UtcNow + Bound.Wait;
        while (!task.Wait(TimeSpan.FromMilliseconds(20)))
        {
            Assert.True(DateTime.UtcNow < deadline, "No answer after collections.");
            // A collection only finds the dropped object unreachable; finalizers run on their own
            // thread, so the loop waits for them before it looks at the task again.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return task.Result;
    }

    private static void AssertError(Answer answer, int code, string ex)
    {
        Assert.True(answer.IsException);
        Assert.Equal(code, answer.ErrorCode());
        Assert.Equal(ex, answer.Ex());
    }

    /// <summary>
    /// The one-way quest goes first. An answer to it would therefore come ahead of the two-way one,
    /// so the first answer seen must carry the two-way seqNum, and a look without waiting is enough
    /// to show there is no second.
    /// </summary>
    [Fact]
    public void Without_a_processor_two_way_quests_get_an_error_and_one_way_quests_nothing()
    {
        var side = Connect(null);
        side.SendQuest(new Quest("push", true));
        var answer = Ask(side, "anything");

        AssertError(answer, ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE, "Client without quest processor.");
        Assert.Equal(answer.SeqNum, side.WaitForAnswer(Bound.Wait)!.SeqNum);
        Assert.Null(side.WaitForAnswer(TimeSpan.Zero));
    }

    /// <summary>
    /// Runs for both kinds of quest, since the close comes from inside the handler while its quest
    /// is still being processed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_handler_that_closes_its_own_connection_runs_once(bool oneWay)
    {
        int runs = 0;
        TCPConnection? own = null;
        processor.On("kickout", (_, _, _) =>
        {
            Interlocked.Increment(ref runs);
            own!.Close();
            return null;
        });
        var (connection, side) = Connected(processor);
        // Set before the quest is sent, so the handler finds the connection when it runs.
        own = connection;
        using var ended = ReceiveEnded(connection);

        // The answer is not awaited, because the handler closes the connection that would have to
        // carry it.
        _ = side.SendQuest(new Quest("kickout", oneWay));

        Assert.False(watch.WaitClosed());
        // The receive loop has stopped, after the receive that the close aborted: what it posts is queued by now.
        Assert.True(ended.Wait(Bound.Wait), "The receive loop did not end.");
        Drain();
        Assert.Equal(1, Volatile.Read(ref runs));
    }

    /// <summary>
    /// A processor without this method gives a different code and text from a client without any
    /// processor.
    /// </summary>
    [Fact]
    public void An_unknown_method_gets_unknown_method()
    {
        var side = Connect(processor);
        AssertError(Ask(side, "nobody"), ErrorCode.ZORV_EC_CORE_UNKNOWN_METHOD, "This method is not supported by client.");
    }

    /// <summary>
    /// An empty method name is a valid key and finds its handler. The id and endpoint passed to the
    /// handler must be those the watch got when the connection was made.
    /// </summary>
    [Fact]
    public void A_handler_answer_goes_back_and_the_handler_sees_id_endpoint_and_the_empty_method()
    {
        long seenId = -1;
        string? seenEndpoint = null;
        processor.On("", (id, endpoint, quest) =>
        {
            seenId = id;
            seenEndpoint = endpoint;
            var answer = new Answer(quest);
            answer.Param("ok", true);
            return answer;
        });
        var side = Connect(processor);

        var answer = Ask(side, "");

        Assert.False(answer.IsException);
        Assert.True(answer.GetBool("ok", false));
        Assert.Equal(watch.ConnectedId, seenId);
        Assert.Equal(watch.Endpoint, seenEndpoint);
    }

    /// <summary>
    /// Both handlers leave a two-way quest without an answer, and the peer gets an error in its
    /// place rather than waiting. The second question on the same connection also shows that the
    /// exception did not close it.
    /// </summary>
    [Fact]
    public void A_handler_that_raises_or_returns_nothing_loses_the_answer()
    {
        processor.On("boom", (_, _, _) => throw new InvalidOperationException("boom"));
        processor.On("none", (_, _, _) => null);
        var side = Connect(processor);

        AssertError(Ask(side, "boom"), ErrorCode.ZORV_EC_CORE_UNKNOWN_ERROR, "Two way quest boom lose an answer.");
        recorder.WaitFor("Run quest process for method: boom");
        AssertError(Ask(side, "none"), ErrorCode.ZORV_EC_CORE_UNKNOWN_ERROR, "Two way quest none lose an answer.");
    }

    /// <summary>
    /// A quest can be answered once. The first early answer takes that right, so the second send
    /// gives false, Create gives null, and the answer returned at the end is only logged.
    /// </summary>
    [Fact]
    public void Advance_answer_sends_once_and_a_returned_answer_is_then_recorded_not_sent()
    {
        var results = new List<bool>();
        processor.On("early", (_, _, quest) =>
        {
            var first = new Answer(quest);
            first.Param("n", 1);
            results.Add(AdvanceAnswer.SendAnswer(first));
            results.Add(AdvanceAnswer.SendAnswer(new Answer(quest)));
            results.Add(AsyncAnswer.Create() != null);
            return new Answer(quest);
        });
        var side = Connect(processor);

        Assert.Equal(1, Ask(side, "early").GetInt("n", 0));

        // The early answer reaches the peer while the handler may still be running. This message
        // comes after the handler has returned, so the results list is complete when it is read.
        recorder.WaitFor("Answer created reduplicated for two way quest: early");
        Assert.Equal([true, false, false], results);
        // No quest is being handled on the test's own thread, so there is nothing to answer early
        // or to take over.
        Assert.False(AdvanceAnswer.SendAnswer(new Answer(1)));
        Assert.Null(AsyncAnswer.Create());
    }

    [Fact]
    public void An_async_answer_is_sent_later_from_another_thread_once()
    {
        var handed = new TaskCompletionSource<AsyncAnswer>();
        processor.On("later", (_, _, quest) =>
        {
            // Taking the AsyncAnswer moves the duty to answer to its holder, so returning null
            // here does not bring the lost-answer error.
            handed.SetResult(AsyncAnswer.Create()!);
            return null;
        });
        var side = Connect(processor);
        var asked = new Quest("later");
        var task = side.SendQuest(asked);

        var later = Bound.Result(handed.Task);
        var answer = new Answer(asked);
        answer.Param("late", true);
        Assert.True(Bound.Result(Task.Run(() => later.SendAnswer(answer))));
        // The first send used up the one answer, so a second gives false.
        Assert.False(later.SendAnswer(new Answer(asked)));

        Assert.True(Bound.Result(task).GetBool("late", false));
    }

    [Fact]
    public void An_async_answer_dropped_unsent_answers_with_an_error_when_collected()
    {
        processor.On("dropped", (_, _, _) =>
        {
            // The result is not kept, so nothing in the handler can send the answer, and the error
            // has to come from the object's collection.
            AsyncAnswer.Create();
            return null;
        });
        var side = Connect(processor);
        var task = side.SendQuest(new Quest("dropped"));

        AssertError(CollectUntil(task), ErrorCode.ZORV_EC_CORE_UNKNOWN_ERROR, "No answer created by logic.");
    }

    [Fact]
    public void An_answer_returned_for_a_one_way_quest_is_recorded_not_sent()
    {
        var ran = new ManualResetEventSlim();
        processor.On("push", (_, _, quest) =>
        {
            ran.Set();
            return new Answer(quest);
        });
        var side = Connect(processor);

        side.SendQuest(new Quest("push", true));

        Assert.True(ran.Wait(Bound.Wait));
        // The message shows that the returned answer has been dealt with before ping is asked.
        recorder.WaitFor("Answer created for one way quest: push");
        // Answers leave in order: the next one seen is that of a later two-way quest.
        processor.On("ping", (_, _, quest) => new Answer(quest));
        var ping = Ask(side, "ping");
        Assert.Equal(ping.SeqNum, side.WaitForAnswer(Bound.Wait)!.SeqNum);
    }

    // A burst in one write is cut in one receive, so its handlers share a batch: the first one waits for all the
    // others, which must run all the same, and every quest gets its one answer.
    [Fact]
    public void A_burst_of_quests_whose_first_handler_waits_for_the_others_is_answered_once_each()
    {
        const int BURST = 50;
        using var othersDone = new CountdownEvent(BURST - 1);
        int runs = 0;
        processor.On("burst", (_, _, quest) =>
        {
            Interlocked.Increment(ref runs);
            if (quest.GetInt("n", -1) == 0)
            {
                // If this fails, the exception costs quest 0 its normal answer. The error sent
                // instead has no n, reads as -1, and breaks the comparison below.
                Assert.True(othersDone.Wait(Bound.Wait), "The handlers after a waiting one did not run.");
            }
            else
            {
                othersDone.Signal();
            }
            var answer = new Answer(quest);
            answer.Param("n", quest.GetInt("n", -1));
            return answer;
        });
        var side = Connect(processor);
        var burst = new List<byte>();
        for (int n = 0; n < BURST; n++)
        {
            var quest = new Quest("burst");
            quest.Param("n", n);
            burst.AddRange(quest.Raw());
        }

        side.SendRaw(burst.ToArray());

        // Sorted because quest 0 is answered after the others have run, so arrival order is not
        // the order of n. The query is lazy: its waits happen inside the comparison.
        var answered = Enumerable.Range(0, BURST).Select(_ => side.WaitForAnswer(Bound.Wait)!.GetInt("n", -1)).Order();
        Assert.Equal(Enumerable.Range(0, BURST), answered);
        processor.On("ping", (_, _, quest) => new Answer(quest));
        var ping = Ask(side, "ping");
        // A surplus answer from the burst would come before this one and show a different seqNum.
        Assert.Equal(ping.SeqNum, side.WaitForAnswer(Bound.Wait)!.SeqNum);
        Assert.Equal(BURST, Volatile.Read(ref runs));
    }

    /// <summary>
    /// Here the lookup of the handler raises, not the handler. That closes the connection as an
    /// error, whereas a raising handler loses just its answer.
    /// </summary>
    [Fact]
    public void A_processor_that_raises_closes_the_connection_with_the_error_and_the_process_lives()
    {
        var side = Connect(new ThrowingProcessor());
        side.SendQuest(new Quest("any"));

        Assert.True(watch.WaitClosed());
        recorder.WaitFor(m => m.StartsWith("Socket completion exception. Remote endpoint: ", StringComparison.Ordinal));
        Assert.Contains(recorder.Errors, e => e is InvalidOperationException { Message: "processor broke" });
    }

    private sealed class ThrowingProcessor : IQuestProcessor
    {
        public QuestProcessDelegate? GetQuestProcessDelegate(string method) => throw new InvalidOperationException("processor broke");
    }
}
