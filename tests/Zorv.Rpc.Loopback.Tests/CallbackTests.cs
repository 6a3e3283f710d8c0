/*
 * Checks how the outcome of a quest reaches its sender, through a plain delegate, an
 * AnswerDelegateCallback or a SyncAnswerCallback. The peer's "reply" handler builds normal or
 * error answers to order, and the code theory sends the same parameters once with a delegate and
 * once synchronously. Two tests return two answers in one piece of raw bytes, to see that
 * callbacks run beside each other and that a send made inside one is not held back. The last ones
 * cover a local time-out and the synchronous callback on its own.
 */
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class CallbackTests : LoopbackFixture
{
    public CallbackTests()
    {
        peer.Answer("reply", quest =>
        {
            // The quest's own parameters choose the answer: "error" makes it an error answer, and
            // "code" is copied back unless it is the word "absent", which leaves the code out.
            var answer = new Answer(quest.SeqNum, quest.GetBool("error", false), []);
            var code = quest.Get("code", "absent");
            if (code is not "absent")
            {
                answer.Param("code", code);
            }
            return answer;
        });
    }

    /// <summary>
    /// A code sent as text is converted, so "20003" counts as 20003. A code that is missing, 0 or
    /// not convertible to an int32 becomes ZORV_EC_CORE_INVALID_PACKAGE, so an error answer cannot
    /// be mistaken for a success, which reports 0. A normal answer reports 0 even when its payload
    /// holds a code.
    /// </summary>
    public static TheoryData<string, bool, object?, int> Codes => new()
    {
        { "normal answer holding code 5", false, 5, 0 },
        { "error answer with code 20003", true, 20003, 20003 },
        { "error answer without code", true, "absent", ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE },
        { "error answer with code 0", true, 0, ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE },
        { "error answer with code as text", true, "20003", 20003 },
        { "error answer with code as bytes", true, new byte[] { 1 }, ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE },
        { "error answer with code beyond int32", true, 1L << 40, ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE },
        { "error answer with code as text that is no number", true, "abc", ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE },
        { "error answer with code as a map", true, new Dictionary<object, object?> { ["c"] = 1 }, ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void An_answer_delegate_and_a_synchronous_quest_report_the_code_of_error_answers_only(string _, bool error, object? code, int expected)
    {
        var client = NewClient(peer.Endpoint, true);
        var quest = new Quest("reply");
        quest.Param("error", error);
        quest.Param("code", code);
        var got = new TaskCompletionSource<(Answer?, int)>();

        Assert.True(client.SendQuest(quest, (answer, errorCode) => got.SetResult((answer, errorCode)), 0));

        var (answer, errorCode) = Bound.Result(got.Task);
        Assert.Equal(expected, errorCode);
        Assert.Equal(quest.SeqNum, answer!.SeqNum);
        Assert.Equal(error, answer.IsException);
        Assert.Equal(expected, answer.ResultCode());

        // A quest keeps its sequence number once built, so the synchronous round uses a new one.
        var again = new Quest("reply");
        again.Param("error", error);
        again.Param("code", code);
        Assert.Equal(expected, client.SendQuest(again, 0)!.ResultCode());
    }

    [Fact]
    public void Callbacks_of_answers_that_arrive_together_run_beside_each_other()
    {
        var (connection, side) = Connected();
        var first = new Quest("unanswered");
        var second = new Quest("unanswered");
        using var secondCalled = new ManualResetEventSlim(false);
        var firstSawSecond = new TaskCompletionSource<bool>();
        // The first callback blocks until the second has run: it can only end if they run side by side.
        connection.SendQuest(first, new AnswerDelegateCallback((_, _) => firstSawSecond.SetResult(secondCalled.Wait(Bound.Wait))), 0);
        connection.SendQuest(second, new AnswerDelegateCallback((_, _) => secondCalled.Set()), 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        // One write carries both answers, so that one receive can take them together; the waits
        // above make sure that both quests have arrived first.
        side.SendRaw(Zorv.Testing.PeerPackets.Concat(new Answer(first).Raw(), new Answer(second).Raw()));

        // Were the callbacks run one after the other, the first would wait out its bound and
        // report false.
        Assert.True(Bound.Result(firstSawSecond.Task), "The second callback waited behind the first.");
    }

    [Fact]
    public void A_quest_that_a_callback_sends_leaves_while_a_later_callback_of_its_batch_blocks()
    {
        peer.Answer("later", quest => new Answer(quest));
        var (connection, side) = Connected();
        var first = new Quest("unanswered");
        var second = new Quest("unanswered");
        using var laterAnswered = new ManualResetEventSlim(false);
        var secondSawIt = new TaskCompletionSource<bool>();
        // The callbacks of one receive leave their sends to the end of their batch; the second one blocks until
        // the answer to what the first one sent has come, so that send must not wait for the batch's end.
        connection.SendQuest(first, new AnswerDelegateCallback((_, _) =>
            connection.SendQuest(new Quest("later"), new AnswerDelegateCallback((_, _) => laterAnswered.Set()), 0)), 0);
        connection.SendQuest(second, new AnswerDelegateCallback((_, _) => secondSawIt.SetResult(laterAnswered.Wait(Bound.Wait))), 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        side.SendRaw(Zorv.Testing.PeerPackets.Concat(new Answer(first).Raw(), new Answer(second).Raw()));

        // If the inner send waited for the end of the batch, the second callback would wait in
        // vain for laterAnswered and report false.
        Assert.True(Bound.Result(secondSawIt.Task), "The quest of the first callback waited behind the second.");
    }

    [Fact]
    public void A_delegate_receives_local_codes_with_no_answer()
    {
        var client = NewClient(peer.Endpoint, true);
        var got = new TaskCompletionSource<(Answer?, int)>();
        client.SendQuest(new Quest("unanswered"), (answer, errorCode) => got.SetResult((answer, errorCode)), 1);
        // Waiting for the quest at the peer makes sure that a sent quest times out, not one still
        // queued behind the connect.
        Assert.NotNull(peer.WaitForConnection(Bound.Wait)!.WaitForQuest(Bound.Wait));

        Pass();

        Assert.Equal((null, ErrorCode.ZORV_EC_CORE_TIMEOUT), Bound.Result(got.Task));
    }

    [Fact]
    public void A_bounded_synchronous_wait_with_no_outcome_gives_a_local_time_out_and_a_later_outcome_is_dropped()
    {
        var quest = new Quest("q");
        // Raw assigns the sequence number that the local time-out answer must carry; without it
        // the comparison at the end could be between two zeros.
        quest.Raw();
        var callback = new SyncAnswerCallback(quest);

        var answer = callback.GetAnswer(TimeSpan.FromMilliseconds(20));
        // The late outcome must neither throw nor change the answer already handed out.
        callback.OnAnswer(new Answer(quest));

        Assert.True(answer.IsException);
        Assert.Equal(ErrorCode.ZORV_EC_CORE_TIMEOUT, answer.ErrorCode());
        Assert.Equal(quest.SeqNum, answer.SeqNum);
    }

    [Fact]
    public void A_synchronous_answer_read_again_after_its_wait_is_the_same_answer()
    {
        var quest = new Quest("q");
        quest.Raw();
        var callback = new SyncAnswerCallback(quest);
        var answer = new Answer(quest);
        // The answer is there before the wait starts, so GetAnswer without a bound returns at
        // once.
        callback.OnAnswer(answer);

        Assert.Same(answer, callback.GetAnswer());
        // The first wait closed the event; the second finds the answer without waiting on it.
        Assert.Same(answer, callback.GetAnswer());
    }
}
