namespace Zorv.Engine;

public sealed partial class EngineCore
{
    // Sleepers leave the step lists at the end of the frame; woken ones join them again in
    // registration order before the next walk. Timed wakes wait in a queue by engine tick.
    private readonly List<Component> woken = [];
    private readonly PriorityQueue<Component, long> timedWakes = new();
    private readonly PriorityQueue<Component, long> fixedWakes = new();
    private readonly PriorityQueue<Component, long> walkJoiners = new();
    private Component.Steps walking;
    private long walkedTo;
    private long nextSequence;
    private int sleepers;
    private bool fellAsleep;

    /// <summary>Components whose calls are stopped (for hosts and benches that count the work of a frame).</summary>
    public int SleepingCount => sleepers;

    internal void Sleep(Component component, long wakeAfterTicks)
    {
        if (!component.IsAlive)
        {
            return;
        }
        if (!component.Asleep)
        {
            component.Asleep = true;
            sleepers++;
            fellAsleep |= component.Listed;
        }
        component.WakeFixedStep = -1;
        component.WakeTicks = wakeAfterTicks < 0 ? -1 : Time.TotalTicks + wakeAfterTicks;
        if (component.WakeTicks >= 0)
        {
            timedWakes.Enqueue(component, component.WakeTicks);
        }
    }

    internal void SleepForFixedSteps(Component component, long steps)
    {
        Sleep(component, wakeAfterTicks: -1);
        if (component.Asleep)
        {
            component.WakeFixedStep = Time.FixedStepCount + steps;
            fixedWakes.Enqueue(component, component.WakeFixedStep);
        }
    }

    internal long FixedStepsPassed(Component component) =>
        walking == Component.Steps.Fixed && component.Sequence > walkedTo ? Time.FixedStepCount - 1 : Time.FixedStepCount;

    // Listed stays set from the wake on: the component is in the step lists or on its way there.
    internal void Wake(Component component)
    {
        component.Asleep = false;
        component.WakeTicks = -1;
        component.WakeFixedStep = -1;
        sleepers--;
        if (component.Listed)
        {
            return;
        }
        component.Listed = true;
        woken.Add(component);
        if (walking != Component.Steps.None && component.Sequence > walkedTo && (component.OwnSteps & walking) != 0)
        {
            walkJoiners.Enqueue(component, component.Sequence);
        }
    }

    // Wakes due by this frame's time or its fixed steps; a queued entry that a later sleep or wake replaced is dropped.
    private void WakeDue()
    {
        while (timedWakes.TryPeek(out Component? c, out long at) && at <= Time.TotalTicks)
        {
            timedWakes.Dequeue();
            if (c.Asleep && c.WakeTicks == at && c.IsAlive)
            {
                Wake(c);
            }
        }
        // The fixed steps of this frame are known once its time is in the accumulator.
        long lastFixed = Time.FixedStepCount + Time.FixedAccumulatorTicks / Time.FixedStepTicks;
        while (fixedWakes.TryPeek(out Component? c, out long step) && step <= lastFixed)
        {
            fixedWakes.Dequeue();
            if (c.Asleep && c.WakeFixedStep == step && c.IsAlive)
            {
                Wake(c);
            }
        }
    }

    // Woken components back into the step lists of their kinds, in registration order.
    private void ListWoken()
    {
        if (woken.Count == 0)
        {
            return;
        }
        // One that fell asleep again before it was listed stays out.
        woken.RemoveAll(unlist);
        woken.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        Merge(fixedSteppers, Component.Steps.Fixed);
        Merge(frameSteppers, Component.Steps.Frame);
        Merge(lateSteppers, Component.Steps.Late);
        woken.Clear();
    }

    private void Merge(List<Component> list, Component.Steps kind)
    {
        int joining = 0;
        foreach (Component c in woken)
        {
            if ((c.OwnSteps & kind) != 0)
            {
                joining++;
            }
        }
        if (joining == 0)
        {
            return;
        }
        // Merged from the back, in place: the list grows by the joiners and nothing moves twice.
        int old = list.Count;
        for (int n = 0; n < joining; n++)
        {
            list.Add(null!);
        }
        int i = old - 1, w = woken.Count - 1, to = list.Count - 1;
        while (w >= 0)
        {
            Component j = woken[w];
            if ((j.OwnSteps & kind) == 0)
            {
                w--;
            }
            else if (i >= 0 && list[i].Sequence > j.Sequence)
            {
                list[to--] = list[i--];
            }
            else
            {
                list[to--] = j;
                w--;
            }
        }
    }

    // At the end of a frame, sleepers leave the step lists so that the next frames walk past none of them.
    private void TidySleepers()
    {
        if (!fellAsleep)
        {
            return;
        }
        fellAsleep = false;
        fixedSteppers.RemoveAll(unlist);
        frameSteppers.RemoveAll(unlist);
        lateSteppers.RemoveAll(unlist);
    }

    private static readonly Predicate<Component> unlist = static c =>
    {
        if (!c.Asleep && c.IsAlive)
        {
            return false;
        }
        c.Listed = false;
        return true;
    };

    /// <summary>A component leaves the engine: a sleeper no longer counts.</summary>
    private void ForgetSleeper(Component component)
    {
        if (component.Asleep)
        {
            component.Asleep = false;
            sleepers--;
        }
    }
}
