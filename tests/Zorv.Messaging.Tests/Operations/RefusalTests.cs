using com.zorv;
using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Messaging.Tests.Operations;

/// <summary>Calls on a client that is not logged in, with the trigger setting off and on.</summary>
public sealed class RefusalTests : IDisposable
{
    private readonly PeerClient fixture = new(login: false);

    public void Dispose()
    {
        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = false;
        fixture.Dispose();
    }

    /// <summary>Each asynchronous form refused, with what its callback reports when it runs.</summary>
    public static TheoryData<string, Func<VQMClient, Action<object?, int>, bool>, object?, int> AsyncCalls => new()
    {
        { "DataGet", (c, done) => c.DataGet((v, code) => done(v, code), "k"), null, 20012 },
        { "DataSet", (c, done) => c.DataSet(code => done(null, code), "k", "v"), null, 20012 },
        { "DataDelete", (c, done) => c.DataDelete(code => done(null, code), "k"), null, 20012 },
        { "SendChat", (c, done) => c.SendChat((id, code) => done(id, code), 9, "hi"), 0L, 20012 },
        { "SendRoomCmd", (c, done) => c.SendRoomCmd((id, code) => done(id, code), 9, "hi"), 0L, 20012 },
        { "SendMessage 51", (c, done) => c.SendMessage((id, code) => done(id, code), 9, 51, "hi"), 0L, 20012 },
        { "SendMessage 7", (c, done) => c.SendMessage((id, code) => done(id, code), 9, 7, "hi"), 0L, 200005 },
        { "SendGroupMessage 50", (c, done) => c.SendGroupMessage((id, code) => done(id, code), 9, 50, [1]), 0L, 200005 },
    };

    [Theory]
    [MemberData(nameof(AsyncCalls))]
    public void A_refused_call_returns_false_and_calls_back_later_on_a_worker_only_with_the_setting(string _,
        Func<VQMClient, Action<object?, int>, bool> call, object? results, int code)
    {
        int calls = 0;
        Assert.False(call(fixture.client, (_, _) => Interlocked.Increment(ref calls)));
        // A refusal callback would have been queued before this marker.
        var marker = new TaskCompletionSource();
        Assert.True(ClientEngine.RunTask(marker.SetResult));
        Bound.Done(marker.Task);
        Assert.Equal(0, calls);

        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = true;
        var called = new TaskCompletionSource<(object?, int, bool)>();
        int caller = Environment.CurrentManagedThreadId;
        Assert.False(call(fixture.client, (r, c) => called.SetResult((r, c, Environment.CurrentManagedThreadId != caller))));
        var (gotResults, gotCode, elsewhere) = Bound.Result(called.Task);
        Assert.Equal((results, code), (gotResults, gotCode));
        Assert.True(elsewhere);
    }

    public static TheoryData<string, Func<VQMClient, int>, int> SyncCalls => new()
    {
        { "DataGet", c => c.DataGet(out string? v, "k") + (v == null ? 0 : 1), 20012 },
        { "DataSet", c => c.DataSet("k", "v"), 20012 },
        { "SendCmd", c => c.SendCmd(out long id, 9, "x") + (int)id, 20012 },
        { "SendRoomMessage 255", c => c.SendRoomMessage(out long id, 9, 255, [1]) + (int)id, 20012 },
        { "SendMessage 0", c => c.SendMessage(out long id, 9, 0, "x") + (int)id, 200005 },
    };

    [Theory]
    [MemberData(nameof(SyncCalls))]
    public void Synchronous_forms_refuse_with_empty_results(string _, Func<VQMClient, int> call, int code) =>
        Assert.Equal(code, call(fixture.client));

    public static TheoryData<Func<VQMClient, bool>, string> TypeRefusals => new()
    {
        { c => c.SendMessage((_, _) => { }, 9, 50, "x"), "SendMesage interface require mtype large than 50, current mtype is 50" },
        { c => c.SendGroupMessage((_, _) => { }, 9, 0, "x"), "SendGroupMessage interface require mtype large than 50, current mtype is 0" },
        { c => c.SendRoomMessage(out _, 9, 40, [1]) != 0, "SendRoomMessage interface require mtype large than 50, current mtype is 40" },
    };

    [Theory]
    [MemberData(nameof(TypeRefusals))]
    public void A_refused_type_is_recorded_with_its_operation_and_type(Func<VQMClient, bool> call, string text)
    {
        call(fixture.client);
        var (recorded, error, _) = Assert.Single(fixture.recorder.Entries);
        Assert.Equal(text, recorded);
        Assert.Null(error);
    }

    [Fact]
    public void A_recorder_that_throws_changes_no_refusal()
    {
        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = true;
        fixture.client.ErrorRecorder = new Recorder { Throws = true };
        var broken = new ClientEngineCore(new ManualClock(), () => throw new InvalidOperationException("no platform"));
        var replaced = ClientEngine.ReplaceCore(broken);
        try
        {
            Assert.False(fixture.client.SendMessage((_, _) => { }, 9, 3, "x"));
            Assert.Equal(com.zorv.vqm.ErrorCode.VQM_EC_INVALID_MTYPE, fixture.client.SendGroupMessage(out long id, 9, 50, "x"));
            Assert.Equal(0, id);
            Assert.False(fixture.client.DataSet(_ => { }, "k", "v"));
        }
        finally
        {
            ClientEngine.ReplaceCore(replaced);
            broken.Close();
            fixture.client.ErrorRecorder = fixture.recorder;
        }
    }

    [Fact]
    public void A_refusal_whose_task_cannot_be_queued_still_returns_false()
    {
        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = true;
        Func<VQMClient, bool>[] calls = [c => c.DataSet(_ => { }, "k", "v"), c => c.SendMessage((_, _) => { }, 9, 3, "x")];
        foreach (var call in calls)
        {
            // An engine whose first start fails: the refusal's RunTask raises.
            var broken = new ClientEngineCore(new ManualClock(), () => throw new InvalidOperationException("no platform"));
            var replaced = ClientEngine.ReplaceCore(broken);
            try
            {
                Assert.False(call(fixture.client));
            }
            finally
            {
                ClientEngine.ReplaceCore(replaced);
                broken.Close();
            }
        }
        Assert.Equal(2, fixture.recorder.Entries.Count(r => r.Error is InvalidOperationException));
    }
}
