/*
 * Checks that quests, callbacks and registration come to an end when the engine's pool is
 * exhausted, refuses tasks, is closed or runs callbacks that raise. Three fixtures differ in the
 * pool they set up: the default one with four workers, one with a single worker and a queue of
 * one, and one with its own error recorder. The tests first bring the pool into the wanted state,
 * then let answers, time-outs or closes arrive, and at the end check results or call counts.
 */
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class FaultTests : LoopbackFixture
{
    public FaultTests()
    {
        peer.Answer("echo", quest => new Answer(quest));
    }

    [Fact]
    public void Four_synchronous_quests_on_the_pools_own_workers_complete()
    {
        var client = NewClient(peer.Endpoint, true);
        Assert.True(client.SyncConnect());
        var results = Enumerable.Range(0, 4).Select(_ => new TaskCompletionSource<Answer?>()).ToArray();
        // Four matches the pool's worker count. The barrier opens only when each worker holds one
        // of these tasks, so no worker is free to deliver an answer, and the blocked callers must
        // get theirs some other way.
        using var allBusy = new Barrier(4);
        foreach (var result in results)
        {
            // Every worker is taken by a waiting caller before any quest leaves.
            Assert.True(engine.RunTask(() =>
            {
                allBusy.SignalAndWait(Bound.Wait);
                result.SetResult(client.SendQuest(new Quest("echo"), 0));
            }));
        }

        foreach (var result in results)
        {
            Assert.False(Bound.Result(result.Task)!.IsException);
        }
    }

    [Fact]
    public void Four_synchronous_quests_on_the_pools_own_workers_time_out()
    {
        var client = NewClient(peer.Endpoint, true);
        Assert.True(client.SyncConnect());
        var side = peer.WaitForConnection(Bound.Wait)!;
        var results = Enumerable.Range(0, 4).Select(_ => new TaskCompletionSource<Answer?>()).ToArray();
        foreach (var result in results)
        {
            Assert.True(engine.RunTask(() => result.SetResult(client.SendQuest(new Quest("unanswered"), 1))));
        }
        // The quests must have left before the clock moves. One sent after the step would take its
        // deadline from the later second, and the single pass below would not expire it.
        for (int i = 0; i < results.Length; i++)
        {
            Assert.NotNull(side.WaitForQuest(Bound.Wait));
        }

        // One second matches the time-out of 1, so this one routine pass has to end all four
        // quests while the workers are blocked in SendQuest.
        Pass();

        foreach (var result in results)
        {
            Assert.Equal(ErrorCode.ZORV_EC_CORE_TIMEOUT, Bound.Result(result.Task)!.ErrorCode());
        }
    }

    [Fact]
    public void A_close_right_after_the_connect_leaves_no_connection_registered()
    {
        for (int round = 0; round < 40; round++)
        {
            var w = new Watch();
            var connection = Connect(start: false, with: w);
            // The close comes as soon as the connection turns connected, racing its registration.
            w.OnConnected = () => Task.Run(() =>
            {
                SpinWait.SpinUntil(() => connection.Status() != TCPClient.ClientStatus.Connecting, Bound.Wait);
                connection.Close();
            });
            connection.AsyncConnect(0);

            Assert.True(w.WaitConnected());
            Assert.False(w.WaitClosed());
            // Registration and close may finish in either order, so the count is polled until it
            // reaches 0 and not read once.
            Assert.True(SpinWait.SpinUntil(() => engine.RegisteredCount == 0, Bound.Wait), "A closed connection stayed registered.");
        }
    }
}

/// <summary>A pool that refuses tasks: one worker, a queue of one, both taken.</summary>
public sealed class RefusingPoolTests : LoopbackFixture
{
    private readonly ManualResetEventSlim release = new(false);

    public RefusingPoolTests() : base(new Config { taskThreadPoolConfig = new() { initThreadCount = 1, perfectThreadCount = 1, maxThreadCount = 1, maxQueueLengthLimitation = 1 } })
    {
        peer.Answer("echo", quest => new Answer(quest));
    }

    /// <summary>
    /// The blocked worker is let go before the base class closes the engine; otherwise it could
    /// stay in its wait for up to Bound.Wait.
    /// </summary>
    public override void Dispose()
    {
        release.Set();
        base.Dispose();
    }

    private void FillPool()
    {
        using var running = new ManualResetEventSlim(false);
        Assert.True(engine.RunTask(() =>
        {
            running.Set();
            release.Wait(Bound.Wait);
        }));
        // The first task must be on the worker before the second is offered. While it still sits
        // in the queue it takes the only place, and the second could be refused.
        Assert.True(running.Wait(Bound.Wait));
        Assert.True(engine.RunTask(() => { }));
        Assert.False(engine.RunTask(() => { }));
    }

    [Fact]
    public void Callbacks_refused_by_a_full_pool_are_still_called_once()
    {
        // The connection is made before the pool is filled, so that only the callbacks of the
        // quests below meet the refusals.
        var (connection, side) = Connected();
        FillPool();
        var answered = new Probe();
        var timedOut = new Probe();
        var closed = new Probe();
        var quest = new Quest("echo");
        connection.SendQuest(quest, answered, 0);
        connection.SendQuest(new Quest("unanswered"), timedOut, 1);
        connection.SendQuest(new Quest("unanswered"), closed, 5);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        answered.WaitAnswer();
        // By now the first quest is answered. The sweep at Now + 1 reaches the time-out of 1 but
        // not that of 5, which leaves the third quest for Close to end.
        connection.CleanTimeoutedCallbacks(Now + 1);
        timedOut.WaitCode(ErrorCode.ZORV_EC_CORE_TIMEOUT);
        connection.Close();
        closed.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);

        release.Set();
        // Once the pool takes tasks again, a marker queued behind the filler runs last on the one worker.
        using var marker = new ManualResetEventSlim(false);
        Assert.True(SpinWait.SpinUntil(() => engine.RunTask(marker.Set), Bound.Wait));
        Assert.True(marker.Wait(Bound.Wait));
        // The counts are read only after the pool has worked off its queue, so a callback that was
        // both queued and called directly would show as 2.
        Assert.Equal((1, 1, 1), (answered.Calls, timedOut.Calls, closed.Calls));
    }

    [Fact]
    public void After_the_engine_closed_callbacks_and_synchronous_quests_still_end()
    {
        var client = NewClient(peer.Endpoint, true);
        Assert.True(client.SyncConnect());
        release.Set();
        engine.Close();
        Assert.False(engine.RunTask(() => { }));
        Assert.Equal(TCPClient.ClientStatus.Closed, client.Status());

        var probe = new Probe();
        // The client was created with autoConnect and is closed at this point, so the send has to
        // connect again. The answer must arrive although the engine's pool no longer takes tasks;
        // the next call checks the same for the synchronous form.
        Assert.True(client.SendQuest(new Quest("echo"), probe, 0));
        probe.WaitAnswer();
        Assert.False(client.SendQuest(new Quest("echo"), 0)!.IsException);
    }
}

/// <summary>A callback that raises belongs to its pool task: reported to the pool's recorder, the others go on.</summary>
public sealed class RaisingCallbackTests : LoopbackFixture
{
    private readonly Recorder poolRecorder;

    public RaisingCallbackTests() : this(new Recorder()) { }

    /// <summary>
    /// The recorder has to exist before the base constructor builds the engine from the config. The
    /// public constructor therefore creates it and passes it here, where the config and the field
    /// share the same object.
    /// </summary>
    private RaisingCallbackTests(Recorder poolRecorder) : base(new Config { errorRecorder = poolRecorder })
    {
        this.poolRecorder = poolRecorder;
    }

    [Fact]
    public void Callbacks_of_answers_that_arrive_together_are_each_called_when_some_raise()
    {
        var (connection, side) = Connected();
        var quests = Enumerable.Range(0, 40).Select(_ => new Quest("unanswered")).ToArray();
        var calls = new int[quests.Length];
        var all = new CountdownEvent(quests.Length);
        for (int i = 0; i < quests.Length; i++)
        {
            // A copy for each iteration is needed: the callbacks run later and would otherwise all
            // read the loop variable's final value.
            int n = i;
            connection.SendQuest(quests[i], new AnswerDelegateCallback((_, _) =>
            {
                // Counting and signalling come before the throw, so the countdown reaches zero
                // even though every odd callback raises.
                Interlocked.Increment(ref calls[n]);
                all.Signal();
                if (n % 2 == 1)
                {
                    throw new InvalidOperationException("callback " + n);
                }
            }), 0);
            Assert.NotNull(side.WaitForQuest(Bound.Wait));
        }

        side.SendRaw(Zorv.Testing.PeerPackets.Concat(quests.Select(q => new Answer(q).Raw()).ToArray()));

        Assert.True(all.Wait(Bound.Wait));
        // The last callback signals before it raises, so its error may not be recorded yet when
        // the wait ends. The drain lets those tasks finish.
        Drain();
        Assert.All(calls, c => Assert.Equal(1, c));
        // The odd numbers from 0 to 39 are 20, one recorded exception for each.
        Assert.Equal(20, poolRecorder.Errors.Count(e => e is InvalidOperationException));
    }
}
