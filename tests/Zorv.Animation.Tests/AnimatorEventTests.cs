/*
 * Checks the keyed timers of AnimatorEvent: when an event fires, and how starts, stops, removals
 * and callbacks act on a running timer. Timers builds a new engine and component for each case.
 * Most cases call FixedStep directly with steps of 0.25, which floats add up exactly, so times can
 * be compared for equality; the cases about step length and error reporting go through the
 * engine's Step instead.
 */
using Zorv.Engine;

namespace Zorv.Animation.Tests;

public class AnimatorEventTests
{
    private static (EngineCore core, AnimatorEvent events) Timers()
    {
        var core = new EngineCore(new ManualClock());
        var events = core.CreateSceneObject("hero").AddComponent<AnimatorEvent>();
        return (core, events);
    }

    /// <summary>
    /// At 0.02 s a step the event is due at steps 75, 125, 175 and 225. The rows sit one step
    /// before or five after such a point, except 200 (4.0 s, after 1.5, 2.5 and 3.5), so rounding
    /// in the summed time cannot change a count.
    /// </summary>
    [Theory]
    [InlineData(74, 0)]
    [InlineData(80, 1)]
    [InlineData(124, 1)]
    [InlineData(130, 2)]
    [InlineData(200, 3)]
    [InlineData(224, 3)]
    [InlineData(230, 4)]
    public void Event_at_one_and_a_half_seconds_fires_then_every_second_on_a_fixed_step_of_twenty_ms(int steps, int calls)
    {
        var (core, events) = Timers();
        var keys = new List<string>();
        events.addEvent(1.5f, "a", keys.Add);
        events.startAnimator("a", false);

        for (int i = 0; i < steps; i++)
        {
            core.Step(0.02);
        }

        Assert.Equal(calls, keys.Count);
        Assert.All(keys, k => Assert.Equal("a", k));
    }

    [Fact]
    public void Event_fires_on_the_first_step_past_its_time_and_once_a_step()
    {
        var (_, events) = Timers();
        var fired = new List<float>();
        events.addEvent(1.5f, "a", k => fired.Add(events.animatorTimeDic[k]));
        events.startAnimator("a", false);

        for (int i = 0; i < 16; i++)
        {
            events.FixedStep(0.25f);
        }
        // From 4.0 to 14.0 the timer passes ten due times, 4.5 to 13.5, yet the event fires once.
        events.FixedStep(10f);

        // At exactly 1.5 nothing fires; the time must be past the mark, hence 1.75. The callback
        // already sees the advanced time.
        Assert.Equal([1.75f, 2.75f, 3.75f, 14f], fired);
    }

    [Fact]
    public void Start_without_override_leaves_a_running_timer_and_with_it_restarts_and_keeps_the_count()
    {
        var (_, events) = Timers();
        var fired = new List<float>();
        events.addEvent(0.5f, "a", k => fired.Add(events.animatorTimeDic[k]));
        events.startAnimator("a", false);
        for (int i = 0; i < 7; i++)
        {
            events.FixedStep(0.25f);
        }

        // With the timer running and no stop pending, this start changes nothing.
        events.startAnimator("a", false);
        Assert.Equal(1.75f, events.animatorTimeDic["a"]);

        events.startAnimator("a", true);
        Assert.Equal(0f, events.animatorTimeDic["a"]);
        Assert.Equal(["a"], events.keyList);
        for (int i = 0; i < 11; i++)
        {
            events.FixedStep(0.25f);
        }

        // Two firings came before the restart, so the next is due at 0.5 + 2 = 2.5 and comes at
        // 2.75. A reset count would have fired at 0.75 again.
        Assert.Equal([0.75f, 1.75f, 2.75f], fired);
    }

    [Fact]
    public void Stop_then_start_before_the_step_keeps_the_timer_and_resets_it()
    {
        var (_, events) = Timers();
        events.startAnimator("a", false);
        events.FixedStep(0.25f);

        // A stop takes effect only at the next step, so the start can still cancel it, and then
        // sets the time to 0 even without override.
        events.stopAnimator("a");
        events.startAnimator("a", false);
        events.FixedStep(0.25f);

        Assert.Equal(0.25f, events.animatorTimeDic["a"]);
        Assert.Equal(["a"], events.keyList);
    }

    [Fact]
    public void Two_stops_and_one_start_still_stop_the_timer()
    {
        var (_, events) = Timers();
        events.startAnimator("a", false);
        events.FixedStep(0.25f);

        events.stopAnimator("a");
        events.stopAnimator("a");
        // One start cancels one pending stop; the other still removes the timer in the step, which
        // also empties removeList.
        events.startAnimator("a", false);
        events.FixedStep(0.25f);

        Assert.False(events.animatorTimeDic.ContainsKey("a"));
        Assert.Empty(events.keyList);
        Assert.Empty(events.removeList);
    }

    [Fact]
    public void Second_event_for_a_key_is_refused_and_the_first_stays()
    {
        var (_, events) = Timers();
        var calls = new List<string>();
        events.addEvent(0.1f, "a", _ => calls.Add("first"));

        Assert.Throws<ArgumentException>(() => events.addEvent(0.1f, "a", _ => calls.Add("second")));

        events.startAnimator("a", false);
        events.FixedStep(0.25f);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void Removed_event_no_longer_fires_and_its_timer_runs_on()
    {
        var (_, events) = Timers();
        int calls = 0;
        events.addEvent(0.1f, "a", _ => calls++);
        events.startAnimator("a", false);
        events.FixedStep(0.25f);

        events.removeEvent("a");
        // At 1.75 the event would be due again (0.1 + 1), so the unchanged count shows the removal
        // worked.
        events.FixedStep(1.5f);

        Assert.Equal(1, calls);
        Assert.Equal(1.75f, events.animatorTimeDic["a"]);
    }

    [Fact]
    public void Callback_that_starts_another_timer_leaves_the_step_whole()
    {
        var (_, events) = Timers();
        // Adds a timer while the step is going through them: "b" must still advance, and "late"
        // waits for the next step.
        events.addEvent(0.1f, "a", _ => events.startAnimator("late", false));
        events.startAnimator("a", false);
        events.startAnimator("b", false);

        events.FixedStep(0.25f);

        Assert.Equal(0.25f, events.animatorTimeDic["b"]);
        Assert.Equal(0f, events.animatorTimeDic["late"]);
        events.FixedStep(0.25f);
        Assert.Equal(0.25f, events.animatorTimeDic["late"]);
        Assert.Equal(0.5f, events.animatorTimeDic["b"]);
    }

    [Fact]
    public void Callback_that_throws_ends_the_step_and_the_engine_reports_it()
    {
        var (core, events) = Timers();
        events.addEvent(0.01f, "a", _ => throw new InvalidOperationException("boom"));
        events.startAnimator("a", false);
        events.startAnimator("b", false);

        core.Step(0.02);

        // The exception ended the step at "a", before "b" had moved.
        Assert.Equal(0f, events.animatorTimeDic["b"]);
        Assert.Contains(core.Console.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
        core.Step(0.02);
        // "b" moves now, so "a" did not throw again: its firing was counted before the callback
        // ran, and the next is due only after 1.01 s.
        Assert.Equal(0.02f, events.animatorTimeDic["b"]);
    }
}
