/*
 * Fills the service's output queues through clients that never read and checks who gets dropped.
 * Each test starts its own service, opens bare sockets that stay unread, and makes the service
 * queue data for them, either by sending quests that need answers or by pushing directly on the
 * session. The outcome is read from the session's ended state, the service's QueuedBytes and the
 * log text.
 */
using System.Text.RegularExpressions;
using com.zorv.proto;

namespace Zorv.Service.Tests.Limits;

/// <summary>What the service queues for clients that do not read: per session, before login, and all together.</summary>
public sealed class OutputLimitTests
{
    private static Quest BigPush()
    {
        var push = new Quest("pushmsg");
        push.Param("msg", new byte[256 * 1024]);
        return push;
    }

    [Fact]
    public void A_stranger_that_does_not_read_is_dropped_at_the_small_bound_before_login()
    {
        using var fixture = new ServiceFixture();
        var (raw, stranger) = fixture.Raw();
        using (raw)
        {
            // Quests of an unknown method, each answered with an error that the stranger never reads.
            byte[] burst = [.. Enumerable.Repeat(new Quest(new string('m', Quest.MAX_METHOD_BYTES)).Raw(), 256).SelectMany(bytes => bytes)];
            // A failed send ends the loop, since TrySend gives false once the connection is gone;
            // the cap of 4096 bursts bounds the loop if no drop comes.
            for (int i = 0; i < 4096 && raw.TrySend(burst); i++)
            {
                Assert.True(fixture.Service.QueuedBytes <= fixture.Service.Settings.MaxQueuedBytesBeforeLogin + 4096);
            }
            Bound.Done(stranger.Ended);
            Assert.Single(Regex.Matches(fixture.LogText, Regex.Escape(stranger + " dropped: the client does not read")));
        }
    }

    [Fact]
    public void Past_the_bound_on_all_queued_output_the_client_holding_the_most_is_dropped()
    {
        // A round queues three pushes of 256 KiB, 768 KiB in all, so 8 MiB is passed in the 11th
        // round, or later by as much as the sockets' own buffers absorb.
        using var fixture = new ServiceFixture(settings => settings.MaxQueuedBytes = 8L * 1024 * 1024);
        var (reader, _) = fixture.Login(1);
        var (greedy, greedySession) = fixture.RawLogin(2);
        var (modest, modestSession) = fixture.RawLogin(3);
        using (reader)
        using (greedy)
        using (modest)
        {
            var push = BigPush();
            // Neither reads: two pushes to one for each to the other, until the total passes the bound.
            for (int i = 0; i < 200 && !greedySession.IsEnded; i++)
            {
                greedySession.SendPush(push, times: 2);
                modestSession.SendPush(push);
                // A client that reads must still be served while the other two fill the shared
                // total.
                Assert.False(reader.Call("dataget", ("key", "k")).IsException);
            }
            Assert.True(greedySession.IsEnded, "the greedy client was not dropped");
            Assert.False(modestSession.IsEnded);
            Assert.True(fixture.Service.QueuedBytes <= fixture.Service.Settings.MaxQueuedBytes);
            Assert.Contains("session " + greedySession.Id + " (uid 2) dropped: the service's output queues are full", fixture.LogText, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_client_dropped_for_not_reading_is_logged_once_however_many_sends_find_it_over()
    {
        using var fixture = new ServiceFixture(settings => settings.MaxQueuedBytesPerSession = 4L * 1024 * 1024);
        var (raw, stuck) = fixture.RawLogin(2);
        using (raw)
        {
            var push = BigPush();
            // 512 pushes of 256 KiB make 128 MiB against a 4 MiB bound, sent from up to eight
            // threads so that several can find the session over it at once.
            Parallel.For(0, 512, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ => stuck.SendPush(push));
            Bound.Done(stuck.Ended);
            // These sends come after the session has ended, and must add neither a second log line
            // nor queued bytes.
            Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ => stuck.SendPush(push));
            Assert.Single(Regex.Matches(fixture.LogText, Regex.Escape("session " + stuck.Id + " (uid 2) dropped:")));
            // Nothing of it stays counted against the other clients.
            Assert.True(fixture.Service.WaitUntil(() => fixture.Service.QueuedBytes == 0, Bound.Wait));
        }
    }
}
