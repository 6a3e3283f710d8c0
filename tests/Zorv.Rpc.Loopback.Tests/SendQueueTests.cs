/*
 * Checks that bytes waiting to be sent stay within a limit, first through a connection whose peer
 * stops reading, then on the queue itself. In the first test, quests of 1 MiB pile up until one is
 * refused; the connection stays open, and closing it fails the quests already accepted. The second
 * test checks that the queue's buffer also keeps to the limit.
 */
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class SendQueueTests : LoopbackFixture
{

    [Fact]
    public void A_peer_that_stops_reading_cannot_grow_the_send_queue_without_bound()
    {
        var (connection, side) = Connected();
        side.StopReading();
        var block = new byte[1024 * 1024];
        var probes = new List<Probe>();
        Probe? refused = null;
        // The socket buffers take a few megabytes; the queue takes its limit; then quests are refused.
        int most = TCPConnection.MAX_SEND_QUEUE_BYTES / block.Length + 256;
        // One block more than fills the limit plus 256 for the socket buffers is never needed, so
        // the loop ends even if nothing is refused, and the null check below then fails.
        for (int i = 0; i < most && refused == null; i++)
        {
            var quest = new Quest("big");
            quest.Param("b", block);
            var probe = new Probe();
            connection.SendQuest(quest, probe, 0);
            probes.Add(probe);
            // The refusal is recorded before SendQuest returns.
            if (recorder.Messages.Count > 0)
            {
                refused = probe;
            }
        }

        Assert.NotNull(refused);
        refused.WaitCode(ErrorCode.ZORV_EC_CORE_WORK_QUEUE_FULL);
        Assert.Equal("Send Quest big refused. Send queue to " + connection.EndpointText + " is full.", Assert.Single(recorder.Messages));
        Assert.Equal(TCPClient.ClientStatus.Connected, connection.Status());

        connection.Close();
        // The refused probe already has its own code; the accepted ones get theirs from the close.
        foreach (var probe in probes.Where(p => p != refused))
        {
            probe.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
        }
    }
}

public sealed class SendQueueBufferTests
{
    [Fact]
    public void A_full_queue_holds_no_buffer_larger_than_its_limit()
    {
        const int LIMIT = 10_000;
        var queue = new SendQueue(LIMIT);
        var packet = new byte[3000];
        int appended = 0;
        while (queue.TryAppend(packet))
        {
            appended++;
        }

        // Three packets make 9000 bytes; a fourth would make 12000, above the limit of 10000.
        Assert.Equal(3, appended);
        var taken = queue.TakeAll(out int length);
        Assert.Equal(9000, length);
        Assert.True(taken.Length <= LIMIT, "Buffer of " + taken.Length + " bytes behind a limit of " + LIMIT + ".");
    }
}
