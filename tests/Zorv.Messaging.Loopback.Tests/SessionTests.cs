/*
 * Checks how a client's session ends and what the game is told: by its own close, a refused login,
 * missed pings, a close or reset from the service, or a callback that throws or blocks. Each test
 * builds its own ServiceRig and logs a client in, either through LoginWithin or through Login with
 * an AuthProbe that catches the callback. Session events are then read in order from
 * GameProcessor.Next. Missed pings are produced by calling CenterPass in a loop, not by waiting.
 * Tests that hold a thread use two events: they wait for entered before they act and set release
 * after the checks that need the block.
 */
using System.Net;
using System.Net.Sockets;
using com.zorv.vqm;
using Zorv.Service.Methods;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Messaging.Loopback.Tests;

public class SessionTests
{
    [Fact]
    public void Close_of_a_logged_in_client_reports_the_end_and_a_later_login_works_again()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(1, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(1)));
        client.Close();
        Assert.Equal("SessionClosed 0", game.Next());
        Assert.Equal(0, rig.Rig.Center.SessionCount);
        Assert.Null(client.GetCoreClient());
        // Closing an already closed client must not disturb the login that follows.
        client.Close();
        Assert.Equal(0, client.LoginWithin(out bool ok, ServiceRig.TokenOf(1)));
        Assert.True(ok);
        Assert.Equal(1, rig.Rig.Center.SessionCount);
    }

    [Fact]
    public void Close_and_Dispose_release_the_gate_connection_a_refused_login_left_open_and_report_nothing()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        VQMClient disposed;
        using (var client = rig.NewClient(2, game))
        {
            // Kept in a variable outside the using block so that the gate can still be asked after
            // Dispose has run.
            disposed = client;
            Assert.Equal(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, client.Login(out _, "wrong token"));
            Assert.True(client.Gate.IsConnected());
            client.Close();
            Assert.False(client.Gate.IsConnected());

            // The second refused login opens the gate again, so this time the end of the using
            // block has to release it, not Close.
            Assert.Equal(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, client.Login(out _, "wrong token"));
            Assert.True(client.Gate.IsConnected());
        }
        Assert.False(disposed.Gate.IsConnected());
        Assert.Empty(game.Pending);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
    }

    [Fact]
    public void Close_during_the_connect_ends_the_login_with_20002_and_returns_once_it_has_ended()
    {
        using var rig = new ServiceRig();
        // A listener whose queue is full and that never accepts: the next connect hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back from LocalEndPoint below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        // Four connects are more than the backlog of 1 asks for. The sockets stay open until the
        // finally block, because disposing them earlier could free a place in the queue and let
        // the client's connect through.
        var fillers = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        try
        {
            foreach (var filler in fillers)
            {
                // A blocking connect on a full queue would hang this loop. Without blocking, a
                // connect that is still under way shows up as the SocketException swallowed below.
                filler.Blocking = false;
                try
                {
                    filler.Connect(endpoint);
                }
                catch (SocketException)
                {
                    // In progress.
                }
            }
            var client = rig.NewClient(1, endpoint: "127.0.0.1:" + endpoint.Port);
            var probe = new AuthProbe();
            client.Login(probe.Callback, "token");
            client.Close();
            // Status is read right after Close with no wait between, so a close that returned
            // before the login had ended could be caught here.
            Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
            Assert.Equal((false, CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED), probe.Wait());
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void Close_with_the_auth_pending_waits_for_the_login_to_end()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(2);
        // The refused login leaves its gate connected, so the next login sends its auth on the
        // same session. That is why the wait below skips one auth quest. The fault is set only
        // afterwards, or this first login would get no answer either.
        Assert.NotEqual(0, client.LoginWithin(out _, "wrong"));
        rig.Service.Faults.Set("auth", Fault.Never);
        var probe = new AuthProbe();
        client.Login(probe.Callback, ServiceRig.TokenOf(2));
        Assert.NotNull(rig.Service.WaitForSession(_ => true, Bound.Wait)!.WaitForQuest("auth", Bound.Wait, skip: 1));
        client.Close();
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        var (ok, code) = probe.Wait();
        Assert.False(ok);
        // Both codes are accepted, so the test does not pin which of them a close at this point
        // yields. The callback must still come just once.
        Assert.Contains(code, new[] { CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION });
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void Pings_that_stop_close_the_client_at_the_limit_and_relogin_follows()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(3, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(3)));
        // The default ping limit is 60 seconds and a pass counts as one: after 59 passes the
        // client is still connected, and the 60th reaches the limit.
        for (int i = 0; i < 59; i++)
        {
            rig.Rig.CenterPass();
        }
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
        rig.Rig.CenterPass();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        // The fields are successful, retryAgain, errorCode and retriedCount: the relogin worked at
        // the first try and no other follows.
        Assert.Equal("ReloginCompleted True False 0 1", game.Next());
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
        Assert.Equal(1, rig.Rig.Center.SessionCount);
    }

    [Fact]
    public void A_relogin_refused_with_a_stop_code_ends_the_session()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(4, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(4)));
        // The token has to go before the session is closed. The other way round, the automatic
        // relogin could still be accepted with it.
        rig.Service.Settings.Tokens.Remove(ServiceRig.PID, 4);
        rig.Service.WaitForLogin(4, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        // False False means that the relogin failed and will not be tried again. The end of the
        // session is reported after this event and carries the same code.
        Assert.Equal("ReloginCompleted False False " + ErrorCode.VQM_EC_INVALID_AUTH_TOEKN + " 1", game.Next());
        Assert.Equal("SessionClosed " + ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, game.Next());
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
    }

    /// <summary>An orderly close ends the session with 0, one by an error (a reset) with 20001.</summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, CoreErrors.ZORV_EC_CORE_UNKNOWN_ERROR)]
    public void A_client_without_relogin_only_reports_the_end(bool byError, int code)
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(5, game, autoRelogin: false);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(5)));
        var session = rig.Service.WaitForLogin(5, Bound.Wait)!;
        if (byError)
        {
            session.Reset();
        }
        else
        {
            session.Close();
        }
        Assert.Equal("SessionClosed " + code, game.Next());
        // The count is waited for, as it may fall only after the event was read. One more pass
        // must then bring no second event.
        rig.Rig.WaitSessionCount(0);
        rig.Rig.CenterPass();
        Assert.Empty(game.Pending);
    }

    [Fact]
    public void A_game_callback_that_throws_in_a_pass_is_caught_and_the_passes_go_on()
    {
        using var rig = new ServiceRig();
        // With relogin off, reaching the ping limit leads straight to SessionClosed, so the
        // exception is thrown inside the 60th pass. If it were not caught there, CenterPass would
        // throw into this test.
        var game = new GameProcessor { ThrowOnSessionClosed = new InvalidOperationException("game bug") };
        var client = rig.NewClient(6, game, autoRelogin: false);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(6)));
        for (int i = 0; i < 60; i++)
        {
            rig.Rig.CenterPass();
        }
        Assert.Equal("SessionClosed 0", game.Next());
        rig.Rig.CenterPass();
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
    }

    /// <summary>Holds the connect's thread where the login registers its session, as game code could hold it; once.</summary>
    private sealed class HeldRegistration(ManualResetEventSlim entered, ManualResetEventSlim release) : IMessagingObserver
    {
        /// <summary>
        /// 0 until the first StateChanged, then 1. The exchange lets a single caller into the
        /// block, so later state changes, including those of the close, go through unhindered.
        /// </summary>
        private int held;

        public void StateChanged()
        {
            if (Interlocked.Exchange(ref held, 1) == 0)
            {
                entered.Set();
                // The wait is bounded so that a test failing before it sets release does not leave
                // the thread blocked for good.
                release.Wait(Bound.Wait);
            }
        }
    }

    [Fact]
    public void A_close_waits_for_a_login_held_up_in_its_connect_only_its_bound_and_records_it()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(7);
        // The bound is cut to 200 ms to keep the test short, and the same number appears in the
        // recorded text checked below.
        client.closeWaitBound = TimeSpan.FromMilliseconds(200);
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Has to be in place before the login, because it is the registration of the login's
        // session that it blocks.
        rig.Rig.Center.observer = new HeldRegistration(entered, release);
        var probe = new AuthProbe();
        client.Login(probe.Callback, ServiceRig.TokenOf(7));
        Assert.True(entered.Wait(Bound.Wait));

        // Close runs on a thread of its own, so that a close which does not return fails the Join
        // instead of hanging the test.
        var closer = new Thread(() => client.Close());
        closer.Start();
        Assert.True(closer.Join(Bound.Wait), "the close waited for the held-up login");
        Assert.Contains("VQM client close: the login in progress did not end within 200 ms; the close returns without it.", rig.Recorder.Messages);
        // Once released, the login finds its client closed and has to report a failure, although
        // its token is valid.
        release.Set();
        var (ok, code) = probe.Wait();
        Assert.False(ok);
        Assert.Contains(code, new[] { CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION });
    }

    [Fact]
    public void The_engines_close_with_a_game_callback_held_up_on_its_routine_thread_returns_by_its_bounds_and_records_it()
    {
        using var rig = new ServiceRig();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var game = new HeldSessionClosed(entered, release);
        var client = rig.NewClient(8, game, autoRelogin: false);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(8)));
        // Set after the login and before the close, which then waits 200 ms for the routine
        // thread.
        rig.Rig.Engine.closeWaitBound = TimeSpan.FromMilliseconds(200);

        var closer = new Thread(rig.Rig.Engine.Close);
        closer.Start();
        // From here the routine thread is known to sit in the game's callback, so the close cannot
        // get its connections closed in time.
        Assert.True(entered.Wait(Bound.Wait));
        Assert.True(closer.Join(Bound.Wait), "the engine's close waited for the held-up game");
        Assert.Contains("ClientEngine close: the routine thread did not close every connection within 200 ms; the task pool is closed without waiting for it.",
            rig.Recorder.Messages);
        release.Set();
    }

    /// <summary>
    /// Signals that the callback was reached, then blocks the thread that called it until release
    /// is set or the bound has passed.
    /// </summary>
    private sealed class HeldSessionClosed(ManualResetEventSlim entered, ManualResetEventSlim release) : VQMQuestProcessor
    {
        public override void SessionClosed(int ClosedByErrorCode)
        {
            entered.Set();
            release.Wait(Bound.Wait);
        }
    }
}
