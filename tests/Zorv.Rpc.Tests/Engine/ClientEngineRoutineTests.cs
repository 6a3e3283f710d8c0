/*
 * Checks which connections the engine keeps registered and what its routine thread does to them
 * once per second. A registration puts a connection among the connecting ones, with a deadline, or
 * among the connected ones, without one. Each pass closes the connections whose deadline second
 * has come and has every connection it found registered sweep its timed-out callbacks. The tests
 * move the manual clock and wait for the pass before they read the counts of the fake connections.
 */
using com.zorv;

namespace Zorv.Rpc.Tests.Engine;

public sealed class ClientEngineRegistryTests : ClientEngineFixture
{
    /// <summary>
    /// Zero and negative time-outs both fall back to the global 5 seconds. The deadline is a whole
    /// second: registered at 0.4 with time-out 3, it is second 3.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-2, 5)]
    [InlineData(3, 3)]
    public void A_connecting_registration_gets_its_deadline_from_the_time_out_or_the_global_one(int timeout, int seconds)
    {
        var connection = Connection();
        Assert.True(engine.RegisterConnectingConnection(connection, timeout));
        Assert.Equal(Now + seconds, engine.ConnectDeadline(connection));
        Assert.Equal(1, engine.RegisteredCount);
    }

    [Fact]
    public void A_connected_registration_leaves_connecting_and_needs_no_earlier_one()
    {
        var moved = Connection();
        var direct = Connection();
        engine.RegisterConnectingConnection(moved, 1);
        Assert.True(engine.RegisterConnectedConnection(moved));
        Assert.True(engine.RegisterConnectedConnection(direct));
        Assert.Null(engine.ConnectDeadline(moved));
        Assert.Equal(2, engine.RegisteredCount);

        // Two passes go beyond the old deadline of one second, so a deadline left behind by the
        // move would have closed the connection.
        NextPass();
        NextPass();
        Assert.Equal(0, moved.Closes);
        Assert.Equal(2, moved.Sweeps.Count);
        Assert.Equal(2, direct.Sweeps.Count);
    }

    [Fact]
    public void While_forbidden_registrations_fail_and_change_nothing_but_unregistering_still_removes()
    {
        var kept = Connection();
        engine.RegisterConnectingConnection(kept, 2);
        engine.ChangeForbiddenRegisterConnection(true);
        var refused = Connection();
        Assert.False(engine.RegisterConnectingConnection(refused, 2));
        // The refused move must leave the connection as it was, still connecting and with its
        // deadline, and not drop it halfway.
        Assert.False(engine.RegisterConnectedConnection(kept));
        Assert.Equal(Now + 2, engine.ConnectDeadline(kept));
        Assert.Equal(1, engine.RegisteredCount);

        engine.UnregisterConnection(kept);
        // Unregistering a connection that was never registered does no harm.
        engine.UnregisterConnection(refused);
        Assert.Equal(0, engine.RegisteredCount);
        engine.ChangeForbiddenRegisterConnection(false);
        Assert.True(engine.RegisterConnectedConnection(kept));
    }
}

public sealed class ClientEngineRoutineTests : ClientEngineFixture
{
    [Fact]
    public void A_pass_closes_connections_whose_deadline_second_has_come_and_sweeps_every_registered_one()
    {
        var due = Connection();
        var later = Connection();
        var connected = Connection();
        engine.RegisterConnectingConnection(due, 1);
        engine.RegisterConnectingConnection(later, 2);
        engine.RegisterConnectedConnection(connected);

        // Registered at second 0, the two have deadlines 1 and 2. This pass reads second 1, so it
        // closes only the first.
        NextPass(); // the pass's second equals due's deadline, one before later's
        Assert.Equal((1, 0), (due.Closes, later.Closes));
        Assert.Equal(Now, Assert.Single(due.Sweeps)); // it was in the pass's snapshot
        Assert.Equal(Now, Assert.Single(connected.Sweeps));
        Assert.Equal(2, engine.RegisteredCount);

        NextPass();
        Assert.Equal((1, 1), (due.Closes, later.Closes));
        // The closed connection left the registry in the first pass, so the second one no longer
        // sweeps it.
        Assert.Single(due.Sweeps);
        Assert.Equal(2, connected.Sweeps.Count);
    }

    /// <summary>
    /// The interval counts from the start of the engine, here the registration at 0.4, and not from
    /// full seconds: the passes come at 1.4 and 2.4.
    /// </summary>
    [Fact]
    public void The_first_pass_comes_one_second_after_the_start_and_each_one_second_after_the_last()
    {
        var connection = Connection();
        engine.RegisterConnectedConnection(connection);
        clock.AdvanceSeconds(0.999);
        Assert.Empty(connection.Sweeps);
        clock.AdvanceSeconds(0.001);
        WaitPass();
        Assert.Single(connection.Sweeps);
        clock.AdvanceSeconds(0.5);
        Assert.Single(connection.Sweeps);
        clock.AdvanceSeconds(0.5);
        WaitPass();
        Assert.Equal(2, connection.Sweeps.Count);
    }

    [Fact]
    public void A_connection_that_throws_is_reported_and_the_others_and_later_passes_go_on()
    {
        var recorder = new Recorder();
        engine.Init(new Config { errorRecorder = recorder });
        var badClose = Connection();
        badClose.ThrowOnClose = new InvalidOperationException("close broke");
        var badSweep = Connection();
        badSweep.ThrowOnSweep = new InvalidOperationException("sweep broke");
        var good = Connection();
        engine.RegisterConnectingConnection(badClose, 1);
        engine.RegisterConnectedConnection(badSweep);
        engine.RegisterConnectedConnection(good);

        NextPass();
        NextPass();

        Assert.Equal(2, good.Sweeps.Count);
        // One close over two passes shows that a connection is removed even if its close throws;
        // otherwise each pass would try again. A failing sweep leaves its connection registered,
        // so it is reported once per pass.
        Assert.Equal(1, badClose.Closes);
        var errors = recorder.Entries.Select(e => (e.Message, e.Error!.Message)).ToList();
        Assert.Contains(("ClientEngine routine: closing a connection whose connect deadline passed failed.", "close broke"), errors);
        Assert.Equal(2, errors.Count(e => e == ("ClientEngine routine: sweeping the timed-out callbacks of a connection failed.", "sweep broke")));
    }

    /// <summary>
    /// The recorder is called from the routine thread, so its own exception must be contained too.
    /// The second sweep proves that the thread lived on.
    /// </summary>
    [Fact]
    public void A_throwing_recorder_does_not_end_the_routine_thread()
    {
        engine.Init(new Config { errorRecorder = new Recorder { Throws = true } });
        var bad = Connection();
        bad.ThrowOnSweep = new InvalidOperationException("sweep broke");
        engine.RegisterConnectedConnection(bad);
        NextPass();
        NextPass();
        Assert.Equal(2, bad.Sweeps.Count);
    }
}
