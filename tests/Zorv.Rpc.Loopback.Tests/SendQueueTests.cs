using com.zorv;
using com.zorv.proto;
using Zorv.Testing;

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
        foreach (var probe in probes.Where(p => p != refused))
        {
            probe.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
        }
    }
}
