using com.zorv.proto;

namespace Zorv.Messaging.Tests.Operations;

/// <summary>Both forms of an operation against one answer: they must agree, on the results and on the code.</summary>
public sealed class ServiceOperationTests : IDisposable
{
    private readonly PeerClient fixture = new();

    public void Dispose() => fixture.Dispose();

    public static TheoryData<string, Func<Quest, Answer>, string?, int> DataGetAnswers => new()
    {
        { "no val", q => Answers.Ok(q), null, 0 },
        { "nil val", q => Answers.Ok(q, ("val", null)), null, 0 },
        { "text", q => Answers.Ok(q, ("val", "v")), "v", 0 },
        { "number", q => Answers.Ok(q, ("val", 12)), "12", 0 },
        { "boolean", q => Answers.Ok(q, ("val", true)), "True", 0 },
        { "normal answer with a code", q => Answers.Ok(q, ("code", 5), ("val", "v")), "v", 0 },
        { "bytes", q => Answers.Ok(q, ("val", new byte[] { 1 })), null, 20009 },
        { "list", q => Answers.Ok(q, ("val", new List<object?> { "v" })), null, 20009 },
        { "service error", q => Answers.Error(q, ("code", 200070), ("ex", "not found")), null, 200070 },
        { "error code as text", q => Answers.Error(q, ("code", "200070")), null, 200070 },
        { "error without code", q => Answers.Error(q, ("ex", "?")), null, 20009 },
        { "error with code 0", q => Answers.Error(q, ("code", 0)), null, 20009 },
        { "error with nil code", q => Answers.Error(q, ("code", null)), null, 20009 },
        { "error code that does not convert", q => Answers.Error(q, ("code", "abc")), null, 20009 },
        { "error code out of range", q => Answers.Error(q, ("code", long.MaxValue)), null, 20009 },
    };

    [Theory]
    [MemberData(nameof(DataGetAnswers))]
    public void DataGet_reads_val_the_same_in_both_forms(string _, Func<Quest, Answer> answer, string? value, int code)
    {
        fixture.Answer("dataget", answer);
        var called = new TaskCompletionSource<(string?, int)>();
        Assert.True(fixture.client.DataGet((v, c) => called.SetResult((v, c)), "k"));
        Assert.Equal((value, code), Bound.Result(called.Task));
        Assert.Equal(code, fixture.client.DataGet(out string? syncValue, "k"));
        Assert.Equal(value, syncValue);
    }

    public static TheoryData<string, Func<Quest, Answer>, int> DoneAnswers => new()
    {
        { "empty", q => Answers.Ok(q), 0 },
        { "normal answer with a code", q => Answers.Ok(q, ("code", 5)), 0 },
        { "service error", q => Answers.Error(q, ("code", 200034)), 200034 },
        { "error without code", q => Answers.Error(q, ("ex", "?")), 20009 },
        { "error code that does not convert", q => Answers.Error(q, ("code", new byte[] { 1 })), 20009 },
    };

    [Theory]
    [MemberData(nameof(DoneAnswers))]
    public void Operations_without_results_agree_on_the_code(string _, Func<Quest, Answer> answer, int code)
    {
        fixture.Answer("dataset", answer);
        fixture.Answer("datadel", answer);
        var set = new TaskCompletionSource<int>();
        var delete = new TaskCompletionSource<int>();
        Assert.True(fixture.client.DataSet(set.SetResult, "k", "v"));
        Assert.True(fixture.client.DataDelete(delete.SetResult, "k"));
        Assert.Equal(code, Bound.Result(set.Task));
        Assert.Equal(code, Bound.Result(delete.Task));
        Assert.Equal(code, fixture.client.DataSet("k", "v"));
        Assert.Equal(code, fixture.client.DataDelete("k"));
    }

    [Fact]
    public void Request_keys_go_out_in_order_and_null_arguments_as_nil()
    {
        var connection = fixture.peer.Connections.Single();
        fixture.Answer("dataset", q => Answers.Ok(q));
        Assert.Equal(0, fixture.client.DataSet("k", null!));
        var quest = Received(connection, "dataset");
        Assert.Equal(["key", "val"], quest.Payload.Keys);
        Assert.Equal("k", quest.Payload["key"]);
        Assert.Null(quest.Payload["val"]);
    }

    [Fact]
    public void A_callback_that_throws_is_called_once_and_the_next_call_still_works()
    {
        fixture.Answer("dataget", q => Answers.Ok(q, ("val", "v")));
        int calls = 0;
        var thrown = new TaskCompletionSource();
        Assert.True(fixture.client.DataGet((_, _) =>
        {
            Interlocked.Increment(ref calls);
            thrown.SetResult();
            throw new InvalidOperationException("game fault");
        }, "k"));
        Bound.Done(thrown.Task);
        var second = new TaskCompletionSource<(string?, int)>();
        Assert.True(fixture.client.DataGet((v, c) => second.SetResult((v, c)), "k"));
        Assert.Equal(("v", 0), Bound.Result(second.Task));
        Assert.Equal(1, calls);
    }

    private static Quest Received(Zorv.Testing.PeerConnection connection, string method)
    {
        while (connection.WaitForQuest(Bound.Wait) is { } quest)
        {
            if (quest.Method == method)
            {
                return quest;
            }
        }
        throw new Xunit.Sdk.XunitException("no " + method + " quest");
    }
}
