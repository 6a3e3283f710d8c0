/*
 * Closes a connection while its connect is still pending and checks what the owner sees: a
 * connected event that reports failure with id 0, an invalid-connection code for the queued quest,
 * no close event and no recorded error.
 */
using System.Net;
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class AbortTests : LoopbackFixture
{

    [Fact]
    public void Aborting_a_pending_connect_ends_the_attempt_outside_the_lock_and_records_nothing()
    {
        using var silent = new SilentListener();
        var connection = NewConnection(new DnsEndPoint("127.0.0.1", silent.Port));
        connection.SetErrorRecorder(recorder);
        connection.SetCloseDelegate(watch.CloseDelegate);
        bool lockFree = false;
        connection.SetConnectedDelegate((id, endpoint, connected) =>
        {
            // Another thread can take the connection lock while the failure is reported.
            lockFree = Task.Run(connection.Status).Wait(Bound.Wait);
            watch.ConnectedDelegate(id, endpoint, connected);
        });
        var probe = new Probe();
        connection.AsyncConnect(0);
        connection.SendQuest(new Quest("q"), probe, 0);

        // Close runs on a task under a bound, so a deadlock fails the test instead of hanging it.
        Bound.Done(Task.Run(connection.Close));

        Assert.False(watch.WaitConnected());
        // lockFree starts false, so this also fails if the delegate never ran.
        Assert.True(lockFree);
        Assert.Equal(0, watch.ConnectedId);
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
        Assert.Equal(TCPClient.ClientStatus.Closed, connection.Status());
        Assert.Equal(0, watch.CloseCalls);
        Assert.Empty(recorder.Messages);
    }
}
