/*
 * Races the events that can end a quest and checks that its callback runs once, with a result that
 * the race allows. The racers call the connection directly from tasks: the peer's answers,
 * CleanTimeoutedCallbacks with a chosen second, and Close. Each round waits for a first call on
 * every probe, then drains the pool so that a surplus call would have run too, and only then
 * counts. Rounds are repeated because each one can interleave differently.
 */
using System.Net;
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

/// <summary>Every quest's callback is called once, whichever of answer, time-out, close or failed connect ends it first.</summary>
public sealed class ExactlyOnceTests : LoopbackFixture
{
    private const int QUESTS = 300;

    /// <summary>
    /// Each row enables at least two enders, since one alone would have nothing to race against.
    /// </summary>
    public static TheoryData<bool, bool, bool> Enders => new()
    {
        // answers, sweep, close
        { true, true, true },
        { true, true, false },
        { true, false, true },
        { false, true, true },
    };

    [Theory]
    [MemberData(nameof(Enders))]
    public void Answer_time_out_and_close_racing_end_each_quest_once(bool answer, bool sweep, bool close)
    {
        for (int round = 0; round < 4; round++)
        {
            var w = new Watch();
            var (connection, side) = Connected(with: w);
            var quests = Enumerable.Range(0, QUESTS).Select(_ => new Quest("unanswered")).ToArray();
            var probes = quests.Select(_ => new Probe()).ToArray();
            for (int i = 0; i < QUESTS; i++)
            {
                // Time-outs of 1 and 2 seconds: the sweep takes about half.
                connection.SendQuest(quests[i], probes[i], 1 + i % 2);
            }
            // Once the peer has every quest, all of them are pending and the race is over how they
            // end, not over whether they were sent.
            for (int i = 0; i < QUESTS; i++)
            {
                Assert.NotNull(side.WaitForQuest(Bound.Wait));
            }
            // One buffer holds all the answers, so a single send delivers them close together
            // while the other racers run.
            var answers = PeerPackets.Concat(quests.Select(q => new Answer(q).Raw()).ToArray());

            using var start = new Barrier(3);
            var racers = new List<Task>();
            if (answer)
            {
                racers.Add(Task.Run(() => { start.SignalAndWait(); side.SendRaw(answers); }));
            }
            if (sweep)
            {
                // The manual clock does not move here, so the argument alone sets the second. Now
                // + 1 reaches the quests with a time-out of 1, those with even i, and leaves those
                // with 2.
                racers.Add(Task.Run(() => { start.SignalAndWait(); connection.CleanTimeoutedCallbacks(Now + 1); }));
            }
            if (close)
            {
                racers.Add(Task.Run(() => { start.SignalAndWait(); connection.Close(); }));
            }
            // The barrier expects three racers. With two, one place must be removed or both would
            // wait forever; with three the call is skipped, because RemoveParticipants raises on
            // 0.
            if (racers.Count < 3)
            {
                start.RemoveParticipants(3 - racers.Count);
            }
            Bound.Done(Task.WhenAll(racers));
            if (!close)
            {
                // Whatever the race left pending, a close ends.
                if (answer)
                {
                    Assert.True(SpinWait.SpinUntil(() => side.ReceivedPackets >= QUESTS, Bound.Wait));
                }
                connection.Close();
            }

            foreach (var probe in probes)
            {
                probe.Wait();
            }
            // Wait returns at the first call, while a second one could still be queued on the
            // pool. After the drain it would show in Calls.
            Drain();
            for (int i = 0; i < QUESTS; i++)
            {
                Assert.Equal(1, probes[i].Calls);
                var call = probes[i].All.Single();
                if (!call.IsAnswer)
                {
                    int[] allowed = [ErrorCode.ZORV_EC_CORE_TIMEOUT, ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED];
                    Assert.Contains(call.Code, allowed);
                    Assert.True(call.Code != ErrorCode.ZORV_EC_CORE_TIMEOUT || i % 2 == 0, "Quest " + i + " expires at second 2, not 1.");
                }
                else
                {
                    Assert.Equal(quests[i].SeqNum, call.Answer!.SeqNum);
                }
            }
            Assert.Equal(1, w.CloseCalls);
        }
    }

    [Fact]
    public void A_failed_connect_racing_a_close_and_a_sweep_ends_each_quest_once()
    {
        for (int round = 0; round < 10; round++)
        {
            var w = new Watch();
            var connection = NewConnection(new DnsEndPoint("127.0.0.1", Loop.FreePort()));
            connection.SetConnectedDelegate(w.ConnectedDelegate);
            connection.SetCloseDelegate(w.CloseDelegate);
            var probes = Enumerable.Range(0, 50).Select(_ => new Probe()).ToArray();

            connection.AsyncConnect(0);
            foreach (var probe in probes)
            {
                connection.SendQuest(new Quest("q"), probe, 1);
            }
            // Close may come before or after the refusal. Either way the quests were never on a
            // live connection, so the allowed codes are time-out and invalid connection, not
            // connection closed.
            var closing = Task.Run(connection.Close);
            var sweeping = Task.Run(() => connection.CleanTimeoutedCallbacks(Now + 1));
            Bound.Done(Task.WhenAll(closing, sweeping));

            Assert.False(w.WaitConnected());
            foreach (var probe in probes)
            {
                probe.Wait();
            }
            Drain();
            foreach (var probe in probes)
            {
                Assert.Equal(1, probe.Calls);
                int[] allowed = [ErrorCode.ZORV_EC_CORE_TIMEOUT, ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION];
                Assert.Contains(probe.All.Single().Code, allowed);
            }
            // Even when Close wins the race, the connect outcome is reported once, as a failure,
            // and the close delegate stays silent.
            Assert.Equal(1, w.ConnectedCalls);
            Assert.Equal(0, w.CloseCalls);
        }
    }
}
