/*
 * Puts the service under load from many clients at once and checks that connections, token checks,
 * log lines and queued output keep to their limits. Slow drips run on the fixture's clock; the
 * other two floods run for a span of real time while that clock stands still. Beside each flood an
 * ordinary client makes a call or logs in, to show that it is still served. Thread timing varies,
 * so the tests compare with upper bounds or wait for a state, and seldom ask for an exact count at
 * a given moment.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using com.zorv.proto;

namespace Zorv.Service.Tests.Limits;

/// <summary>
/// Hostile clients in numbers, for <see cref="LoadRun.Duration"/>: what the service holds for them stays within its
/// limits, and a well-behaved client is served throughout.
/// </summary>
public sealed class FloodTests
{
    [Fact]
    public void Slow_drips_are_all_dropped_at_the_first_packet_deadline()
    {
        using var fixture = new ServiceFixture();
        // Stays ten below the connection cap, which leaves room for the ordinary client, so that
        // the cap plays no part in the result.
        int count = Math.Min(200 * LoadRun.Scale, fixture.Service.Settings.MaxConnections - 10);
        var (client, loggedIn) = fixture.Login(1);
        var drips = Enumerable.Range(0, count).Select(_ => new RawClient(fixture.Service.BoundEndPoint)).ToList();
        try
        {
            // All drips must be accepted before the clock moves. One accepted later would have a
            // later deadline and still be open at the end.
            Assert.True(fixture.Service.WaitUntil(() => fixture.Service.Sessions.Length == count + 1, Bound.Wait));
            byte[] auth = TestClient.AuthQuest(ServiceFixture.PID, 2, ServiceFixture.TokenOf(2)).Raw();
            for (int second = 0; second < fixture.Service.Settings.FirstPacketSeconds; second++)
            {
                foreach (var drip in drips)
                {
                    // One byte a second keeps each connection busy without completing a packet.
                    // The auth packet must be longer than FirstPacketSeconds bytes: a shorter one
                    // would run out of bytes or turn into a whole quest.
                    drip.TrySend([auth[second]]);
                }
                fixture.Clock.AdvanceSeconds(1);
                Assert.False(client.Call("dataget", ("key", "k")).IsException);
            }
            // Only the logged-in client's session is left, although every drip was sending up to
            // the last second.
            Assert.True(fixture.Service.WaitUntil(() => fixture.Service.Sessions.Length == 1, Bound.Wait));
            Assert.False(loggedIn.IsEnded);
        }
        finally
        {
            client.Dispose();
            drips.ForEach(drip => drip.Dispose());
        }
    }

    [Fact]
    public void Pipelined_wrong_tokens_get_a_few_looks_per_connection_and_a_few_log_lines()
    {
        const int CONNECTIONS = 8;
        using var fixture = new ServiceFixture();
        var codes = new ConcurrentDictionary<int, int>();
        var clients = Enumerable.Range(0, CONNECTIONS).Select(_ => fixture.Connect()).ToArray();
        try
        {
            var end = Stopwatch.StartNew();
            Parallel.ForEach(clients, client =>
            {
                // At most 64 quests per connection are unanswered at a time. Each callback gives
                // its slot back, so a quest that got no callback would in the end stop the loop
                // and fail the wait above it.
                using var window = new SemaphoreSlim(64);
                for (int i = 0; end.Elapsed < LoadRun.Duration; i++)
                {
                    Assert.True(window.Wait(Bound.Wait));
                    client.Core.SendQuest(TestClient.AuthQuest(ServiceFixture.PID, 3, "guess-" + i), (answer, _) =>
                    {
                        // A null answer, as when the connection goes or the time runs out, is
                        // counted under -1 and so is not mistaken for a refusal by the service.
                        codes.AddOrUpdate(answer?.ErrorCode() ?? -1, 1, static (_, n) => n + 1);
                        window.Release();
                    }, (int)Bound.Wait.TotalSeconds);
                }
            });
            // The clock never moves: each connection has its two free looks, then one auth held and the rest refused unread.
            Assert.True(codes.GetValueOrDefault(ServiceErrors.INVALID_AUTH_TOKEN) <= 2 * CONNECTIONS);
            // The loop ends by the time, not by its answers: on a loaded machine the refusals may still be on their way.
            Assert.True(SpinWait.SpinUntil(() => codes.GetValueOrDefault(ServiceErrors.FREQUENCY_LIMITED) > 0, Bound.Wait));
            using var player = fixture.Connect();
            Assert.True(player.Auth(ServiceFixture.PID, 4, ServiceFixture.TokenOf(4)).GetBool("ok", false));
            Assert.True(Regex.Count(fixture.LogText, "auth refused") <= Logging.ServiceLog.LINES_PER_WINDOW);
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    [Fact]
    public void Clients_that_never_read_never_hold_more_than_the_bound_on_all_queued_output()
    {
        const long BOUND = 16L * 1024 * 1024;
        using var fixture = new ServiceFixture(settings => settings.MaxQueuedBytes = BOUND);
        var (reader, _) = fixture.Login(1);
        using (reader)
        {
            // The stored value makes every small dataget produce an answer of more than 256 KB, so
            // output piles up quickly for a client that does not read.
            var set = TestClient.Build("dataset", ("key", "big"), ("val", new string('v', 256 * 1024)));
            Assert.False(reader.Call(set).IsException);
            var get = TestClient.Build("dataget", ("key", "big")).Raw();
            // Strangers cannot fetch the value, so they send 64 unknown methods in one write,
            // which adds many small answers to the queue.
            byte[] stranger = [.. Enumerable.Repeat(new Quest(new string('m', 200)).Raw(), 64).SelectMany(bytes => bytes)];
            var users = Enumerable.Range(0, 10).Select(_ => fixture.RawLogin(1).Client).ToArray();
            var strangers = Enumerable.Range(0, 10).Select(_ => fixture.Raw().Client).ToArray();
            long worst = 0;
            var end = Stopwatch.StartNew();
            try
            {
                // Twenty jobs, one per connection, run side by side. A job ends when the time is
                // up or when TrySend fails because its connection is gone.
                Parallel.ForEach(users.Select(user => (user, get)).Concat(strangers.Select(raw => (user: raw, get: stranger))),
                    new ParallelOptions { MaxDegreeOfParallelism = 20 }, job =>
                    {
                        while (end.Elapsed < LoadRun.Duration && job.user.TrySend(job.get))
                        {
                            // Each send is bound-checked after it is queued: a few packets in flight may pass it.
                            long queued = fixture.Service.QueuedBytes;
                            InterlockedMax(ref worst, queued);
                        }
                    });
                // The slack is one answer of up to 300 KB for each of the 20 connections, about 6
                // MB above the bound of 16 MB.
                Assert.True(worst <= BOUND + 20 * 300 * 1024, "queued " + worst);
                Assert.False(reader.Call("dataget", ("key", "k")).IsException);
            }
            finally
            {
                foreach (var raw in users.Concat(strangers))
                {
                    raw.Dispose();
                }
            }
            // Output still queued for a connection that has gone must be taken off the total.
            // Otherwise the count would creep up and in time use up the bound for everyone.
            Assert.True(fixture.Service.WaitUntil(() => fixture.Service.QueuedBytes == 0, Bound.Wait), "still counted: " + fixture.Service.QueuedBytes);
        }
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If target was seen as 5, value is 9 and
    /// another thread stores 7 first, the exchange finds 7 and the loop tries again from there; had
    /// it found 12, the loop would end and leave 12 in place.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        long seen = Volatile.Read(ref target);
        while (value > seen)
        {
            long found = Interlocked.CompareExchange(ref target, value, seen);
            if (found == seen)
            {
                return;
            }
            seen = found;
        }
    }
}
