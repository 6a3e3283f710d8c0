using System.Runtime.InteropServices;
using Zorv.Engine;

/// <summary>
/// Named timers on the engine's fixed step, each with at most one event: the event's callback is
/// called with its key once the timer passes the event's time, and again each further second.
/// </summary>
public class AnimatorEvent : Component
{
    internal readonly Dictionary<string, AnimatorEventObj> eventObjList = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> animatorTimeDic = new(StringComparer.Ordinal);
    internal readonly List<string> keyList = [];
    internal readonly List<string> removeList = [];

    /// <summary>
    /// Starts the key's timer at 0. A running timer not marked for stopping is left alone unless
    /// <paramref name="isOverride"/> is set; starting takes back one stop mark of the key.
    /// </summary>
    public void startAnimator(string animatorKey, bool isOverride)
    {
        ArgumentNullException.ThrowIfNull(animatorKey);
        CatchUp(FixedStepsPassed);
        if (!isOverride && animatorTimeDic.ContainsKey(animatorKey) && !removeList.Contains(animatorKey))
        {
            return;
        }
        animatorTimeDic[animatorKey] = 0f;
        removeList.Remove(animatorKey);
        if (!keyList.Contains(animatorKey))
        {
            keyList.Add(animatorKey);
        }
        Wake();
    }

    /// <summary>Marks the key's timer for stopping at the next fixed step (each call one mark).</summary>
    public void stopAnimator(string animatorKey)
    {
        ArgumentNullException.ThrowIfNull(animatorKey);
        CatchUp(FixedStepsPassed);
        removeList.Add(animatorKey);
        Wake();
    }

    /// <summary>Registers the key's event; a key that has one already is refused.</summary>
    public void addEvent(float time, string animatorKey, Action<string> func)
    {
        ArgumentNullException.ThrowIfNull(animatorKey);
        ArgumentNullException.ThrowIfNull(func);
        CatchUp(FixedStepsPassed);
        if (!eventObjList.TryAdd(animatorKey, new AnimatorEventObj { time = time, key = animatorKey, func = func }))
        {
            throw new ArgumentException($"The key \"{animatorKey}\" has an event already.", nameof(animatorKey));
        }
        Wake();
    }

    /// <summary>Drops the key's event; its timer runs on.</summary>
    public void removeEvent(string animatorKey)
    {
        ArgumentNullException.ThrowIfNull(animatorKey);
        CatchUp(FixedStepsPassed);
        eventObjList.Remove(animatorKey);
        Wake();
    }

    protected override void OnStart()
    {
        begun = true;
        stepsDone = FixedStepsPassed;
    }

    protected override void OnFixedUpdate()
    {
        // This step is the one about to be walked: the steps before it were slept through.
        long passed = FixedStepsPassed;
        CatchUp(passed - 1);
        stepsDone = passed;
        FixedStep(Engine.Time.FixedStep);
        SleepUntilDue();
    }

    /// <summary>
    /// Stops the marked timers, then advances every running one and fires its event when due. The
    /// walk covers the timers running when it began: one that a callback starts runs from the next
    /// step. An exception from a callback ends the walk, and the timers after it get no time.
    /// </summary>
    internal void FixedStep(float step)
    {
        foreach (string key in removeList)
        {
            animatorTimeDic.Remove(key);
            keyList.Remove(key);
        }
        removeList.Clear();
        int running = keyList.Count;
        for (int i = 0; i < running && i < keyList.Count; i++)
        {
            string key = keyList[i];
            // One look-up for the read and the write: a crowd steps thousands of timers each fixed step.
            ref float timer = ref CollectionsMarshal.GetValueRefOrNullRef(animatorTimeDic, key);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref timer))
            {
                continue;
            }
            timer += step;
            if (eventObjList.TryGetValue(key, out AnimatorEventObj? ev) && timer > ev.time + ev.zhengshu)
            {
                ev.zhengshu++;
                ev.func(ev.key);
            }
        }
    }

    // Between events the component sleeps: the fixed steps it slept through are added to its
    // timers when it wakes or is called, one by one as the steps would have added them, so that
    // each event still fires on the step at which its timer first passes its time.
    private bool begun;
    private long stepsDone;

    // Most steps to plan ahead; a farther event is planned again when the component wakes.
    private const int MOST_STEPS_PLANNED = 100_000;

    /// <summary>Adds the fixed steps that the engine walked past while the component slept.</summary>
    private void CatchUp(long passed)
    {
        if (!begun || passed <= stepsDone)
        {
            return;
        }
        float step = Engine.Time.FixedStep;
        long skipped = passed - stepsDone;
        stepsDone = passed;
        foreach (string key in keyList)
        {
            ref float timer = ref CollectionsMarshal.GetValueRefOrNullRef(animatorTimeDic, key);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref timer))
            {
                for (long n = 0; n < skipped; n++)
                {
                    timer += step;
                }
            }
        }
    }

    /// <summary>Sleeps until the fixed step at which the next event fires; stays awake while stops are pending.</summary>
    private void SleepUntilDue()
    {
        if (removeList.Count > 0)
        {
            return;
        }
        float step = Engine.Time.FixedStep;
        long next = long.MaxValue;
        foreach (string key in keyList)
        {
            if (!eventObjList.TryGetValue(key, out AnimatorEventObj? ev) || !animatorTimeDic.TryGetValue(key, out float timer))
            {
                continue;
            }
            float due = ev.time + ev.zhengshu;
            long k = 1;
            for (timer += step; !(timer > due) && k < MOST_STEPS_PLANNED; timer += step)
            {
                k++;
            }
            next = Math.Min(next, k);
        }
        if (next <= 1)
        {
            return;
        }
        if (next == long.MaxValue)
        {
            Sleep();
        }
        else
        {
            SleepForFixedSteps(next);
        }
    }
}
