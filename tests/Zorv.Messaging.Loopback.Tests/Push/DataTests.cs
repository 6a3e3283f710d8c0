/*
 * Checks a client's data calls and chat sends against the local service. The synchronous form
 * returns the error code; the callback form returns true when the call is taken and hands the code
 * to the callback later, which the tests turn into a task. xUnit builds the class anew for each
 * test, so stored values and faults do not carry over.
 */
using Zorv.Service.Methods;

namespace Zorv.Messaging.Loopback.Tests.Push;

public sealed class DataTests : IDisposable
{
    private readonly TwoUsers users = new();

    public void Dispose() => users.Dispose();

    [Fact]
    public void Values_are_set_read_and_deleted_in_both_forms()
    {
        var client = users.sender;
        // A key that was never set is no error: the code is 0 and the value null, the same as
        // after the delete below.
        Assert.Equal(0, client.DataGet(out string? value, "level"));
        Assert.Null(value);
        var set = new TaskCompletionSource<int>();
        Assert.True(client.DataSet(set.SetResult, "level", "7"));
        Assert.Equal(0, Bound.Result(set.Task));
        var got = new TaskCompletionSource<(string?, int)>();
        Assert.True(client.DataGet((v, code) => got.SetResult((v, code)), "level"));
        Assert.Equal(("7", 0), Bound.Result(got.Task));
        Assert.Equal(0, client.DataDelete("level"));
        Assert.Equal(0, client.DataGet(out value, "level"));
        Assert.Null(value);
    }

    [Fact]
    public void A_send_without_an_answer_reports_its_id_with_the_time_out()
    {
        users.service.Faults.Set("sendmsg", Fault.Never);
        var done = new TaskCompletionSource<(long, int)>();
        Assert.True(users.sender.SendChat((id, code) => done.SetResult((id, code)), TwoUsers.RECEIVER, "lost", timeout: 1));
        var (messageId, errorCode) = Bound.Result(done.Task);
        Assert.Equal(20003, errorCode);
        var session = users.service.WaitForLogin(TwoUsers.SENDER, Bound.Wait)!;
        // The id given to the callback must be the mid the service received, so a caller can tell
        // which message timed out.
        Assert.Equal(messageId, session.WaitForQuest("sendmsg", Bound.Wait)!.WantLong("mid"));
        Assert.Equal(20003, users.sender.SendChat(out long syncId, TwoUsers.RECEIVER, "lost", timeout: 1));
        Assert.NotEqual(0, syncId);
    }

    [Fact]
    public void An_error_answer_without_a_code_fails_both_forms()
    {
        users.service.Faults.Set("dataset", Fault.ErrorWithoutCode("broken"));
        var done = new TaskCompletionSource<int>();
        Assert.True(users.sender.DataSet(done.SetResult, "k", "v"));
        Assert.Equal(20009, Bound.Result(done.Task));
        Assert.Equal(20009, users.sender.DataSet("k", "v"));
    }

    [Fact]
    public void Synchronous_calls_from_every_pool_worker_at_once_do_not_wait_for_a_free_worker()
    {
        // More callers than the pool has workers, each blocking its worker: the answers must not need one.
        const int CALLERS = 8;
        var codes = new int[CALLERS];
        var done = new CountdownEvent(CALLERS);
        var release = new ManualResetEventSlim();
        for (int i = 0; i < CALLERS; i++)
        {
            // The lambda may run after the loop has moved on, so it needs its own copy; sharing i
            // could index slot 8, past the end.
            int slot = i;
            Assert.True(com.zorv.ClientEngine.RunTask(() =>
            {
                release.Wait(Bound.Wait);
                codes[slot] = users.sender.DataSet("k" + slot, "v");
                done.Signal();
            }));
        }
        release.Set();
        // The array starts as all zeros, so the check below proves something only once each caller
        // has signalled.
        Assert.True(done.Wait(Bound.Wait));
        Assert.All(codes, code => Assert.Equal(0, code));
    }
}
