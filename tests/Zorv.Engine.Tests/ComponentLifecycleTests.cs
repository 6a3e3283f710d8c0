/*
 * Checks the order of engine calls that a component receives from creation to quit, and how frame
 * time is measured and split into fixed steps. Most tests attach a `Probe`, drive the engine with
 * `Step` and compare the recorded calls; a `Step` without a duration takes its time from the clock
 * instead. The rest cover quit handlers, failing components and work posted to the main thread.
 */
namespace Zorv.Engine.Tests;

public class ComponentLifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no engine state passes between
    /// them.
    /// </summary>
    private readonly EngineCore engine = new(new ManualClock());

    [Fact]
    public void Calls_come_in_engine_order_through_a_frame()
    {
        engine.Time.FixedStep = 0.02f;
        var probe = engine.CreateSceneObject("p").AddComponent<Probe>();
        // Both calls happen inside `AddComponent`; the start call waits for the first frame.
        Assert.Equal(["create", "enable"], probe.Calls);

        // 50 ms holds two fixed steps of 20 ms and leaves 10 ms over, hence two fixed entries
        // before the single update.
        engine.Step(TimeSpan.FromMilliseconds(50));

        Assert.Equal(["create", "enable", "start", "fixed", "fixed", "update"], probe.Calls);
        Assert.Equal(0.05f, engine.Time.FrameDuration, 6);
    }

    [Fact]
    public void Fixed_steps_carry_the_remainder_to_the_next_frame()
    {
        engine.Time.FixedStep = 0.02f;
        var probe = engine.CreateSceneObject("p").AddComponent<Probe>();
        // 30 ms gives one fixed step and leaves 10 ms; the next 10 ms complete the second step.
        // Without the carried remainder the count would stay at one.
        engine.Step(TimeSpan.FromMilliseconds(30));
        engine.Step(TimeSpan.FromMilliseconds(10));
        Assert.Equal(2, probe.Calls.Count(c => c == "fixed"));
        Assert.Equal(2, probe.Calls.Count(c => c == "update"));
    }

    [Fact]
    public void A_disabled_component_gets_no_frames_and_starts_when_enabled()
    {
        var probe = engine.CreateSceneObject("p").AddComponent<Probe>();
        // Disabled before its first frame, so the start call is still owed and comes only in the
        // first frame after enabling.
        probe.Enabled = false;
        engine.Step(0.1);
        Assert.Equal(["create", "enable", "disable"], probe.Calls);

        probe.Enabled = true;
        engine.Step(0.01);
        Assert.Equal(["create", "enable", "disable", "enable", "start", "update"], probe.Calls);
    }

    [Fact]
    public void A_component_created_during_a_frame_starts_on_the_next()
    {
        // A step far longer than the frames keeps fixed calls out of the expected lists.
        engine.Time.FixedStep = 1f;
        var host = engine.CreateSceneObject("host").AddComponent<Probe>();
        Probe? child = null;
        // `??=` adds the child in the first update only; the second frame would otherwise add
        // another and replace the one under test.
        host.OnUpdateDo = p => child ??= p.SceneObject.AddComponent<OtherProbe>();
        engine.Step(0.01);
        Assert.Equal(["create", "enable"], child!.Calls);
        engine.Step(0.01);
        Assert.Equal(["create", "enable", "start", "update"], child.Calls);
    }

    [Fact]
    public void Pause_and_focus_reach_components_on_each_change_only()
    {
        var probe = engine.CreateSceneObject("p").AddComponent<Probe>();
        // Drops the create and enable entries, leaving only the pause and focus calls to compare.
        probe.Calls.Clear();
        engine.SetPaused(true);
        // Repeats the current state, so it must add no entry.
        engine.SetPaused(true);
        engine.SetFocus(false);
        engine.SetFocus(true);
        engine.SetPaused(false);
        Assert.Equal(["pause:True", "focus:False", "focus:True", "pause:False"], probe.Calls);
    }

    [Fact]
    public void Quit_calls_components_then_handlers_once_and_stops_the_loop()
    {
        var probe = engine.CreateSceneObject("p").AddComponent<Probe>();
        var order = new List<string>();
        // Recording the probe's last call proves the order: the text reads "quit" only if
        // components were told before the handlers ran.
        engine.Quitting += () => order.Add("handler saw " + probe.Calls.Last());
        engine.Quit();
        engine.Quit();
        // A step after the quit must not reach the probe, which has had no update before it.
        engine.Step(0.1);

        Assert.Equal(["handler saw quit"], order);
        Assert.DoesNotContain("update", probe.Calls);
        Assert.True(engine.HasQuit);
    }

    [Fact]
    public void A_quit_handler_added_after_the_quit_runs_at_once()
    {
        engine.Quit();
        var ran = false;
        // The handler runs inside the subscription itself, with no further step or quit needed.
        engine.Quitting += () => ran = true;
        Assert.True(ran);
    }

    [Fact]
    public void A_failing_quit_handler_is_logged_and_the_others_still_run()
    {
        var ran = false;
        // Subscribed first, so the second handler runs only if the exception does not end the
        // round.
        engine.Quitting += () => throw new InvalidOperationException("boom");
        engine.Quitting += () => ran = true;
        engine.Quit();
        Assert.True(ran);
        Assert.Contains(engine.Console.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    [Fact]
    public void An_exception_in_a_component_call_goes_to_the_console_and_the_loop_goes_on()
    {
        var obj = engine.CreateSceneObject("t");
        // Added ahead of the probe, so its failures come first. It stays attached after failing on
        // create, since its update failure is expected in the console too.
        obj.AddComponent<Thrower>();
        var probe = obj.AddComponent<Probe>();
        engine.Step(0.01);

        Assert.Contains("update", probe.Calls);
        var errors = engine.Console.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Contains(errors, t => t.Contains("broken on create"));
        Assert.Contains(errors, t => t.Contains("broken on update"));
    }

    [Fact]
    public void Time_since_scene_load_restarts_at_a_scene_load()
    {
        engine.Step(1.5);
        // 1.5 and 0.25 are exact in binary, so these comparisons need no tolerance.
        Assert.Equal(1.5f, engine.Time.TimeSinceSceneLoad);
        engine.LoadScene("Next");
        Assert.Equal(0f, engine.Time.TimeSinceSceneLoad);
        engine.Step(0.25);
        Assert.Equal(0.25f, engine.Time.TimeSinceSceneLoad);
        // Total time runs on through the scene load: 1.5 + 0.25 = 1.75.
        Assert.Equal(1.75, engine.Time.TotalTime, 9);
    }

    [Fact]
    public void Step_without_a_duration_measures_the_clock()
    {
        var clock = new ManualClock();
        var core = new EngineCore(clock);
        clock.Advance(TimeSpan.FromMilliseconds(16));
        core.Step();
        Assert.Equal(0.016f, core.Time.FrameDuration, 6);
        // The clock has not moved since the last step, so the measured frame is zero long.
        core.Step();
        Assert.Equal(0f, core.Time.FrameDuration);
    }

    [Fact]
    public void Measured_frames_add_up_to_the_clocks_time_when_it_moves_between_readings()
    {
        var clock = new TickingClock();
        var core = new EngineCore(clock);
        // Taken after the constructor has made its own readings, so the difference covers only the
        // steps.
        var created = clock.Ticks;
        for (var i = 0; i < 10; i++)
        {
            core.Step();
        }
        // Holds only if each frame starts at the very reading that ended the one before; time
        // passing between two separate readings would be lost from the total.
        Assert.Equal(clock.Ticks - created, core.Time.TotalTicks);
    }

    // Every reading finds the clock one millisecond further on.
    private sealed class TickingClock : TimeProvider
    {
        public long Ticks { get; private set; }

        /// <summary>
        /// One timestamp unit equals one `TimeSpan` tick, which lets the test compare `Ticks`
        /// directly with `TotalTicks`.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Ticks += TimeSpan.TicksPerMillisecond;
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame_on_the_main_thread()
    {
        // Managed thread ids are positive, so -1 can only mean that the work has not run.
        var ranOn = -1;
        var t = new Thread(() => engine.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // The thread ends before any frame is stepped, which shows that posting does not wait for
        // the work to run.
        Assert.True(t.Join(Bound.Wait));
        Assert.Equal(-1, ranOn);
        Assert.Equal(1, engine.PostedCount);

        engine.Step(0.01);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Work_posted_on_the_main_thread_runs_at_once()
    {
        var ran = false;
        // The test's own thread created the engine and counts as its main thread, so nothing is
        // queued.
        engine.RunOnMainThread(() => ran = true);
        Assert.True(ran);
    }
}
