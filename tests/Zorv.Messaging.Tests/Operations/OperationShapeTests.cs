using com.zorv.proto;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Operations;

/// <summary>The shapes later families use: two results, and results that are whole or nothing.</summary>
public sealed class OperationShapeTests
{
    private static void ReadPair(Answer answer, ref (string?, List<long>?) results)
    {
        results.Item1 = answer.WantString("name");
        results.Item2 = VQMClient.WantLongList(answer, "ids");
    }

    private static readonly ServiceOperation<Action<string?, List<long>?, int>, (string?, List<long>?)> partial =
        ServiceOperation.Of<string?, List<long>?>("pair", ReadPair);

    private static readonly ServiceOperation<Action<string?, List<long>?, int>, (string?, List<long>?)> whole =
        new("pair", static (callback, r, code) => callback(r.Item1, r.Item2, code), ReadPair, ("", null), keepsPartialResults: false);

    private static Answer Answer(params (string Key, object? Value)[] keys)
    {
        var answer = new Answer(1);
        foreach (var (key, value) in keys)
        {
            answer.Param(key, value);
        }
        return answer;
    }

    [Fact]
    public void A_second_result_that_cannot_be_read_keeps_the_first_unless_results_are_whole()
    {
        var answer = Answer(("name", "n"));
        var results = partial.Empty;
        Assert.Equal(20009, partial.ReadAnswer(answer, ref results));
        Assert.Equal(("n", null), results);

        results = whole.Empty;
        Assert.Equal(20009, whole.ReadAnswer(answer, ref results));
        Assert.Equal(("", null), results);
    }

    [Fact]
    public void The_callback_gets_the_results_of_the_call_in_order_once()
    {
        var got = new List<(string?, List<long>?, int)>();
        var call = new ServiceCall<Action<string?, List<long>?, int>, (string?, List<long>?)>(partial,
            (name, ids, code) => got.Add((name, ids, code)), partial.Empty);
        call.OnAnswer(Answer(("name", "n"), ("ids", new List<object?> { 3, "4" })));
        var (name, ids, code) = Assert.Single(got);
        Assert.Equal(("n", 0), (name, code));
        Assert.Equal([3L, 4L], ids);
    }

    [Fact]
    public void A_transport_failure_reports_the_results_of_a_failed_call()
    {
        var got = new List<(long, int)>();
        var send = ServiceOperation.Send("sendmsg");
        new ServiceCall<MessageIdDelegate, long>(send, (id, code) => got.Add((id, code)), 77).OnException(null, 20003);
        Assert.Equal([(77L, 20003)], got);
    }

    [Fact]
    public void Record_results_are_made_anew_for_each_failure()
    {
        var check = new ServiceOperation<Action<TextCheckResult, int>, TextCheckResult>("tcheck",
            static (callback, result, code) => callback(result, code),
            static (Answer answer, ref TextCheckResult result) => result.text = answer.WantString("text"),
            static () => new TextCheckResult());
        var failed = new List<TextCheckResult>();
        for (int i = 0; i < 2; i++)
        {
            new ServiceCall<Action<TextCheckResult, int>, TextCheckResult>(check, (r, _) => failed.Add(r), check.Empty).OnException(null, 20003);
        }
        Assert.NotSame(failed[0], failed[1]);
        Assert.All(failed, r => Assert.Null(r.text));
    }
}
