/*
 * Runs two identical AnimatorEvent components side by side: one inside an engine that may let it
 * sleep, the other stepped by hand at every fixed step. Both log the step, key and timer value at
 * each firing, and the logs must be equal at the end. Halfway through, the same change is made to
 * both, to show that a sleeping timer takes it up correctly.
 */
using Zorv.Engine;

namespace Zorv.Animation.Tests;

/// <summary>
/// Timers that sleep between their events fire on the same fixed steps, with the same timer
/// values, as timers stepped at every fixed step.
/// </summary>
public class EventRestTests
{
    /// <summary>
    /// Against a fixed step of 0.02 s, frames of 1/60 s sometimes hold no step and frames of 0.05 s
    /// hold two or three.
    /// </summary>
    public static TheoryData<double, string> Frames => new()
    {
        { 1.0 / 60, "" },
        { 0.05, "" },
        { 1.0 / 60, "restart" },
        { 0.033, "stop" },
        { 0.05, "readd" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Sleeping_timers_fire_as_stepped_ones_do(double frame, string change)
    {
        var core = new EngineCore(new ManualClock());
        core.Time.FixedStep = 0.02f;
        var events = core.CreateSceneObject("hero").AddComponent<AnimatorEvent>();
        var reference = new EngineCore(new ManualClock()).CreateSceneObject("ref").AddComponent<AnimatorEvent>();
        var fired = new List<(long step, string key, float timer)>();
        var expected = new List<(long step, string key, float timer)>();
        long referenceStep = 0;
        foreach ((AnimatorEvent e, Func<long> at, List<(long, string, float)> log) in
            new[] { (events, (Func<long>)(() => core.Time.FixedStepCount), fired), (reference, () => referenceStep, expected) })
        {
            e.addEvent(0.7f, "a", k => log.Add((at(), k, e.animatorTimeDic[k])));
            e.addEvent(1.3f, "b", k => log.Add((at(), k, e.animatorTimeDic[k])));
            e.startAnimator("a", false);
            e.startAnimator("b", false);
        }
        bool slept = false;
        bool changed = false;
        core.Step(0.0);
        while (core.Time.FixedStepCount < 400)
        {
            core.Step(frame);
            slept |= core.SleepingCount == 1;
            // The reference catches up before any change is made, so the change falls between the
            // same two fixed steps for both.
            while (referenceStep < core.Time.FixedStepCount)
            {
                referenceStep++;
                reference.FixedStep(core.Time.FixedStep);
            }
            if (!changed && core.Time.FixedStepCount >= 157)
            {
                changed = true;
                Change(events, change, fired);
                Change(reference, change, expected);
            }
        }

        // Without these two checks the comparison could pass with a timer that never slept or with
        // logs that are almost empty.
        Assert.True(slept);
        Assert.True(expected.Count >= 8);
        Assert.Equal(expected, fired);
    }

    private static void Change(AnimatorEvent e, string change, List<(long, string, float)> log)
    {
        switch (change)
        {
            case "restart": e.startAnimator("a", true); break;
            case "stop": e.stopAnimator("b"); break;
            case "readd":
                e.removeEvent("a");
                // No step counter is at hand here, so both logs get -1; these firings are compared
                // by order, key and timer value only.
                e.addEvent(0.25f, "a", k => log.Add((-1, k, e.animatorTimeDic[k])));
                break;
        }
    }
}
