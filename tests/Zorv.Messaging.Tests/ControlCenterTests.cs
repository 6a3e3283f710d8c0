/*
 * Drives the control center's routine thread and the work of its passes: the start with the first
 * session, the end by Close or the engine's quit, delayed relogins, and how long file gate
 * connections are kept. Time moves only when a test moves it, either by advancing the clock after
 * the thread has armed its timer, or pass by pass through the rig's CenterPass. An observer called
 * after a pass gives the tests hold of the thread itself.
 */
using com.zorv;
using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Messaging.Tests;

public class ControlCenterTests
{
    private static VQMClient NewClient() => new("127.0.0.1:13321", 1, 2, null);

    [Fact]
    public void Without_a_session_the_thread_never_starts_and_close_does_nothing()
    {
        using var rig = new Rig();
        // Session 5 was never registered, so both calls must accept an unknown id without
        // throwing, and Close must return although there is no thread to join.
        rig.Center.UnregisterSession(5);
        rig.Center.CloseSession(5);
        rig.Center.Close();
        Assert.False(rig.Center.RoutineInited);
    }

    [Fact]
    public void The_first_session_starts_one_named_foreground_thread_that_close_joins_for_good()
    {
        using var rig = new Rig();
        Thread? routine = null;
        rig.Center.observer = new OnPass(() => routine = Thread.CurrentThread);
        var client = NewClient();
        rig.Center.RegisterSession(1, client);
        // A second client under id 1 throws instead of replacing the first, and the lookup
        // afterwards still finds the first.
        Assert.Throws<ArgumentException>(() => rig.Center.RegisterSession(1, NewClient()));
        Assert.Same(client, rig.Center.FindSession(1));
        // The new thread must have armed its timer before the clock moves. An earlier advance
        // would pass it by, and no pass would follow.
        Assert.True(rig.Clock.WaitForArmedTimers(1, Bound.Wait));
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref routine) != null, Bound.Wait), "no pass");
        Assert.Equal("VQM.ControlCenter.RoutineThread", routine!.Name);
        Assert.False(routine.IsBackground);
        rig.Center.Close();
        Assert.False(routine.IsAlive);
        rig.Center.RegisterSession(2, NewClient());
        Assert.False(routine.IsAlive);
        // RoutineInited stays true after the thread has ended: it tells that the routine was once
        // started, not that it runs.
        Assert.True(rig.Center.RoutineInited);
    }

    [Fact]
    public void Close_waits_for_a_pass_held_up_only_its_bound_then_records_it_and_leaves_the_thread_in_the_background()
    {
        using var rig = new Rig();
        var recorder = new Recorder();
        VQMConfig.Config(new VQMConfig { defaultErrorRecorder = recorder });
        // This bound reappears as the 200 ms in the expected message, so the two must change
        // together.
        rig.Center.closeWaitBound = TimeSpan.FromMilliseconds(200);
        using var release = new ManualResetEventSlim();
        var routine = new TaskCompletionSource<Thread>();
        rig.Center.observer = new OnPass(() =>
        {
            // TrySetResult tolerates a further pass, where SetResult would throw on the routine
            // thread.
            routine.TrySetResult(Thread.CurrentThread);
            release.Wait();
        });
        rig.Center.RegisterSession(1, NewClient());
        Assert.True(rig.Clock.WaitForArmedTimers(1, Bound.Wait));
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        var held = Bound.Result(routine.Task);

        // Close runs on its own thread, so that a close without a bound fails the Join below
        // instead of hanging the test.
        var closer = new Thread(rig.Center.Close);
        closer.Start();
        Assert.True(closer.Join(Bound.Wait), "the close waited for the held-up pass");
        Assert.Equal(["VQM control center close: the routine thread did not end within 200 ms; it goes on as a background thread."], recorder.Messages);
        Assert.True(held.IsBackground);
        release.Set();
        Assert.True(held.Join(Bound.Wait));
    }

    [Fact]
    public void Close_on_the_routine_thread_itself_returns_and_the_thread_ends()
    {
        using var rig = new Rig();
        var returned = new ManualResetEventSlim();
        Thread? routine = null;
        rig.Center.observer = new OnPass(() =>
        {
            routine = Thread.CurrentThread;
            // The observer runs on the routine thread, so a Close that joined it here would wait
            // for itself for ever. Reaching returned.Set shows that it does not.
            rig.Center.Close();
            returned.Set();
        });
        rig.Center.RegisterSession(1, NewClient());
        Assert.True(rig.Clock.WaitForArmedTimers(1, Bound.Wait));
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(returned.Wait(Bound.Wait));
        Assert.True(routine!.Join(Bound.Wait));
    }

    [Fact]
    public void The_engines_quit_stops_the_thread()
    {
        using var rig = new Rig();
        var host = new EngineCore(rig.Clock);
        // This center gets its own engine through the delegate, and nothing here calls Close on
        // it, so the thread has to end by the quit below.
        var center = new VQMControlCenterCore(rig.Clock, () => host);
        Thread? routine = null;
        center.observer = new OnPass(() => routine = Thread.CurrentThread);
        center.RegisterSession(1, NewClient());
        Assert.True(rig.Clock.WaitForArmedTimers(1, Bound.Wait));
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref routine) != null, Bound.Wait), "no pass");
        host.Quit();
        Assert.True(routine!.Join(Bound.Wait));
    }

    [Fact]
    public void A_relogin_is_due_at_the_first_pass_at_or_after_its_time_and_keeps_its_first_time()
    {
        using var rig = new Rig();
        var client = NewClient();
        long now = rig.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        rig.Center.DelayRelogin(client, now + 2000);
        // The second call asks for now, yet the client is still scheduled after one pass: the time
        // given first, 2000 ms ahead, stands.
        rig.Center.DelayRelogin(client, now);
        rig.CenterPass();
        Assert.True(rig.Center.IsReloginScheduled(client));
        rig.CenterPass();
        Assert.False(rig.Center.IsReloginScheduled(client));
    }

    [Fact]
    public void Relogins_wait_while_the_network_is_away_and_all_become_due_when_it_returns()
    {
        using var rig = new Rig();
        var near = NewClient();
        var far = NewClient();
        long now = rig.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        rig.Center.DelayRelogin(near, now);
        // An hour ahead, so its removal in the single pass after the network returns comes from
        // that return and not from its own time.
        rig.Center.DelayRelogin(far, now + 3_600_000);
        rig.Center.NetworkReachableChanged(false);
        rig.CenterPass();
        Assert.True(rig.Center.IsReloginScheduled(near));
        rig.Center.NetworkReachableChanged(true);
        rig.CenterPass();
        Assert.False(rig.Center.IsReloginScheduled(near));
        Assert.False(rig.Center.IsReloginScheduled(far));
    }

    [Fact]
    public void A_file_gate_is_kept_for_the_holding_time_after_its_last_use()
    {
        using var rig = new Rig();
        var first = TCPClient.Create("127.0.0.1:1", false);
        var second = TCPClient.Create("127.0.0.1:1", false);
        var user = NewClient();
        rig.Center.RegisterSession(1, user);
        foreach (var connected in new[] { first, second })
        {
            Assert.True(rig.Center.OpenFileGateClient(connected, user, rig.Center.FileGateRound(user)));
            Assert.True(rig.Center.AdoptFileGateClient("f:1", connected));
            rig.Center.ActiveFileGateClient("f:1", connected);
        }
        Assert.Same(first, rig.Center.FecthFileGateClient("f:1"));
        Assert.Null(rig.Center.FecthFileGateClient("f:2"));
        for (int i = 0; i < 149; i++)
        {
            rig.CenterPass();
        }
        // After 149 idle passes only the second connection is renewed. Fetching the first does not
        // renew it: the 150th pass after its last use drops it, and the second takes its place
        // until it has been idle as long.
        rig.Center.ActiveFileGateClient("f:1", second);
        Assert.Same(first, rig.Center.FecthFileGateClient("f:1"));
        rig.CenterPass();
        Assert.Same(second, rig.Center.FecthFileGateClient("f:1"));
        for (int i = 0; i < 150; i++)
        {
            rig.CenterPass();
        }
        Assert.Null(rig.Center.FecthFileGateClient("f:1"));
    }

    /// <summary>Runs the test's action after each pass.</summary>
    private sealed class OnPass(Action then) : IMessagingObserver
    {
        public void RoutinePassed() => then();
    }
}
