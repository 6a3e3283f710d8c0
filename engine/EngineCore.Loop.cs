namespace Zorv.Engine;

public sealed partial class EngineCore
{
    private long lastStepTimestamp;
    private bool paused;
    private bool focused = true;

    /// <summary>Steps one frame of the duration measured on <see cref="Clock"/> since the previous step.</summary>
    public void Step()
    {
        var now = Clock.GetTimestamp();
        var elapsed = Clock.GetElapsedTime(lastStepTimestamp, now);
        StepAt(now, elapsed < TimeSpan.Zero ? TimeSpan.Zero : elapsed);
    }

    /// <summary>
    /// Steps one frame: work handed over from other threads, components' start, the fixed steps that
    /// fit in the time, each component's frame call, the routines whose wait is over, then the late frame calls.
    /// </summary>
    public void Step(TimeSpan frameDuration)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameDuration, TimeSpan.Zero);
        StepAt(Clock.GetTimestamp(), frameDuration);
    }

    public void Step(double frameSeconds) => Step(TimeSpan.FromSeconds(frameSeconds));

    // The frame ends at the clock reading it was measured to, so measured frames add up to the clock's time.
    private void StepAt(long now, TimeSpan frameDuration)
    {
        lastStepTimestamp = now;
        if (HasQuit || Retired)
        {
            return;
        }
        mainThreadId = Environment.CurrentManagedThreadId;
        RunPosted();
        Time.FrameCount++;
        Time.FrameTicks = frameDuration.Ticks;
        Time.TotalTicks += frameDuration.Ticks;
        StartPending();
        Time.FixedAccumulatorTicks += frameDuration.Ticks;
        WakeDue();
        while (Time.FixedAccumulatorTicks >= Time.FixedStepTicks)
        {
            Time.FixedAccumulatorTicks -= Time.FixedStepTicks;
            Time.FixedStepCount++;
            CallEnabled(fixedSteppers, Component.callFixedUpdate, Component.Steps.Fixed);
        }
        CallEnabled(frameSteppers, Component.callUpdate, Component.Steps.Frame);
        Routines.Resume();
        CallEnabled(lateSteppers, Component.callLateUpdate, Component.Steps.Late);
        TidySleepers();
    }

    public bool IsPaused => paused;

    public bool HasFocus => focused;

    /// <summary>The application paused or resumed: every live component hears of a change.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value)
        {
            return;
        }
        paused = value;
        CallAll(value ? Component.callPauseOn : Component.callPauseOff);
    }

    /// <summary>The application gained or lost focus: every live component hears of a change.</summary>
    public void SetFocus(bool value)
    {
        if (focused == value)
        {
            return;
        }
        focused = value;
        CallAll(value ? Component.callFocusOn : Component.callFocusOff);
    }

    private void StartPending()
    {
        if (notStarted.Count == 0)
        {
            return;
        }
        pass.Clear();
        foreach (var c in notStarted)
        {
            if (c.Enabled && c.IsAlive)
            {
                pass.Add(c);
            }
        }
        foreach (var c in pass)
        {
            notStarted.Remove(c);
        }
        foreach (var c in pass)
        {
            if (c.IsAlive)
            {
                c.Start();
            }
        }
        pass.Clear();
    }

    // The list is copied first: a call may add or destroy components. Components woken during the
    // walk that it has not reached yet join it in their place.
    private void CallEnabled(List<Component> steppers, Action<Component> call, Component.Steps kind)
    {
        ListWoken();
        pass.Clear();
        pass.AddRange(steppers);
        walking = kind;
        walkJoiners.Clear();
        int i = 0;
        while (true)
        {
            Component c;
            if (walkJoiners.Count > 0 && (i >= pass.Count || walkJoiners.Peek().Sequence < pass[i].Sequence))
            {
                c = walkJoiners.Dequeue();
            }
            else if (i < pass.Count)
            {
                c = pass[i++];
            }
            else
            {
                break;
            }
            walkedTo = c.Sequence;
            if (!c.Asleep && c.Enabled && c.Started && c.IsAlive)
            {
                Call(c, call);
            }
        }
        walking = Component.Steps.None;
        pass.Clear();
    }

    private void CallAll(Action<Component> call)
    {
        var all = components.ToArray();
        foreach (var c in all)
        {
            if (c.IsAlive)
            {
                Call(c, call);
            }
        }
    }
}
