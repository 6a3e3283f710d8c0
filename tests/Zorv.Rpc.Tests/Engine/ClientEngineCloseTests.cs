/*
 * Checks how closing the client engine ends its connections, its queued tasks and its routine
 * thread, and from which threads a close may be called. A close has the routine thread close the
 * registered connections, then shuts the task pool, waiting for its tasks unless the settings drop
 * them. Tests hold a task or a connection's close on the shared release event, call Close on a
 * thread of its own, and watch what it waits for.
 */
using com.zorv;

namespace Zorv.Rpc.Tests.Engine;

public sealed class ClientEngineCloseTests : ClientEngineFixture
{
    private readonly ManualResetEventSlim release = new(false);

    /// <summary>
    /// The release must come first: the base class closes the engine, and that close could
    /// otherwise wait for a task or connection still held on the event.
    /// </summary>
    public override void Dispose()
    {
        release.Set();
        base.Dispose();
    }

    /// <summary>
    /// Holds one pool worker until the release. It returns only once the task has started, so a
    /// later close meets a running task and not a queued one.
    /// </summary>
    private void Occupy()
    {
        using var started = new ManualResetEventSlim(false);
        Assert.True(engine.RunTask(() =>
        {
            started.Set();
            release.Wait();
        }));
        Assert.True(started.Wait(Bound.Wait));
    }

    /// <summary>
    /// Closing an engine that never started does not mark it stopped, so the next use still starts
    /// it.
    /// </summary>
    [Fact]
    public void Close_before_any_use_returns_and_the_engine_can_start_later()
    {
        engine.Close();
        Assert.False(engine.Stopped);
        Assert.True(engine.RunTask(() => { }));
    }

    [Fact]
    public void Close_closes_every_connection_then_runs_the_queued_tasks_and_stops_for_good()
    {
        var connecting = Connection();
        var connected = Connection();
        engine.RegisterConnectingConnection(connecting, 30);
        engine.RegisterConnectedConnection(connected);
        Occupy();
        var ran = 0;
        engine.RunTask(() => Interlocked.Increment(ref ran));
        engine.RunTask(() => Interlocked.Increment(ref ran));

        var closer = new Thread(engine.Close);
        closer.Start();
        // Releasing earlier could let the worker finish before the close had begun to wait, and
        // the test would no longer show that it waits.
        Assert.True(SpinWait.SpinUntil(() => Pool.TaskThreadPoolTests.IsWaitingToClose(engine.TaskPool!), Bound.Wait), "close did not wait for the running task");
        Assert.True(closer.IsAlive);
        release.Set();
        Assert.True(closer.Join(Bound.Wait));

        Assert.Equal((1, 1), (connecting.Closes, connected.Closes));
        Assert.Equal(2, Volatile.Read(ref ran));
        Assert.True(engine.Stopped);
        // After the stop, tasks are refused and a new Init is ignored, so the quest time-out stays
        // at 5 and not 42. A registration is still accepted.
        Assert.False(engine.RunTask(() => { }));
        engine.Init(new Config { globalQuestTimeoutSeconds = 42 });
        Assert.Equal(5, engine.globalQuestTimeoutSeconds);
        Assert.True(engine.RegisterConnectedConnection(Connection()));
    }

    [Fact]
    public void With_dropping_the_queued_tasks_never_run_and_close_does_not_wait_for_the_running_one()
    {
        // With a single worker, which Occupy holds, the next task can only sit in the queue.
        engine.Init(new Config
        {
            dropAllUnexecutedTaskWhenExiting = true,
            taskThreadPoolConfig = new Config.TaskThreadPoolConfig { perfectThreadCount = 1, maxThreadCount = 1 },
        });
        Occupy();
        var ran = false;
        engine.RunTask(() => ran = true);
        // Called on the test thread while the worker is still held: if this close waited for the
        // running task, the release below would never be reached.
        engine.Close();
        release.Set();
        Assert.False(ran);
        Assert.False(engine.RunTask(() => { }));
    }

    [Fact]
    public void A_second_close_returns_at_once_while_the_first_still_waits()
    {
        var slow = Connection();
        using var closing = new ManualResetEventSlim(false);
        slow.DuringClose = () =>
        {
            closing.Set();
            release.Wait();
        };
        engine.RegisterConnectedConnection(slow);
        var first = new Thread(engine.Close);
        first.Start();
        // From here the first close is known to be inside the connection's close, so the second
        // call overlaps it.
        Assert.True(closing.Wait(Bound.Wait));

        var second = new Thread(engine.Close);
        second.Start();
        Assert.True(second.Join(Bound.Wait));
        Assert.True(first.IsAlive);

        release.Set();
        Assert.True(first.Join(Bound.Wait));
    }

    [Fact]
    public void A_connection_whose_close_is_held_up_holds_the_close_only_for_its_bound_and_is_recorded()
    {
        var recorder = new Recorder();
        engine.Init(new Config { errorRecorder = recorder });
        // The manual clock stands still in this test, so the bound has to run on real time; 200 ms
        // keeps the test short.
        engine.closeWaitBound = TimeSpan.FromMilliseconds(200);
        var stuck = Connection();
        stuck.DuringClose = () => release.Wait();
        engine.RegisterConnectedConnection(stuck);

        var closer = new Thread(engine.Close);
        closer.Start();
        Assert.True(closer.Join(Bound.Wait), "the close waited for the held-up connection");
        Assert.Equal(["ClientEngine close: the routine thread did not close every connection within 200 ms; the task pool is closed without waiting for it."],
            recorder.Messages);
        Assert.True(closed.IsSet);
        Assert.False(engine.RunTask(() => { }));
        release.Set();
    }

    /// <summary>
    /// The sweep runs on the routine thread, the very thread that a close waits for. The call
    /// therefore returns early, and the routine then closes both connections, the calling one
    /// included. That is why the test waits for the closed event before it counts.
    /// </summary>
    [Fact]
    public void Close_on_the_routine_thread_does_not_wait_for_itself_and_the_routine_finishes_it()
    {
        var returned = new ManualResetEventSlim(false);
        var other = Connection();
        var closer = Connection();
        closer.DuringSweep = () =>
        {
            engine.Close();
            returned.Set();
        };
        engine.RegisterConnectedConnection(closer);
        engine.RegisterConnectedConnection(other);

        clock.AdvanceSeconds(1);
        Assert.True(returned.Wait(Bound.Wait));
        Assert.True(closed.Wait(Bound.Wait));
        Assert.Equal((1, 1), (closer.Closes, other.Closes));
        Assert.False(engine.RunTask(() => { }));
    }

    /// <summary>
    /// A worker that waited for all tasks to end would wait for its own. The task queued just
    /// before the close must still run, as dropping is off, and may do so after Close has returned.
    /// </summary>
    [Fact]
    public void Close_on_a_pool_worker_does_not_wait_for_itself()
    {
        var connection = Connection();
        engine.RegisterConnectedConnection(connection);
        var returned = new ManualResetEventSlim(false);
        var queuedRan = new ManualResetEventSlim(false);
        engine.RunTask(() =>
        {
            engine.RunTask(queuedRan.Set);
            engine.Close();
            returned.Set();
        });
        Assert.True(returned.Wait(Bound.Wait));
        Assert.True(queuedRan.Wait(Bound.Wait));
        Assert.Equal(1, connection.Closes);
        Assert.False(engine.RunTask(() => { }));
    }
}
