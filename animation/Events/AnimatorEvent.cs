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
    }

    /// <summary>Marks the key's timer for stopping at the next fixed step (each call one mark).</summary>
    public void stopAnimator(string animatorKey)
    {
        ArgumentNullException.ThrowIfNull(animatorKey);
        removeList.Add(animatorKey);
    }

    /// <summary>Registers the key's event; a key that has one already is refused.</summary>
    public void addEvent(float time, string animatorKey, Action<string> func)
    {
        ArgumentNullException.ThrowIfNull(animatorKey);
        ArgumentNullException.ThrowIfNull(func);
        if (!eventObjList.TryAdd(animatorKey, new AnimatorEventObj { time = time, key = animatorKey, func = func }))
        {
            throw new ArgumentException($"The key \"{animatorKey}\" has an event already.", nameof(animatorKey));
        }
    }

    /// <summary>Drops the key's event; its timer runs on.</summary>
    public void removeEvent(string animatorKey)
    {
        ArgumentNullException.ThrowIfNull(animatorKey);
        eventObjList.Remove(animatorKey);
    }

    protected override void OnFixedUpdate() => FixedStep(Engine.Time.FixedStep);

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
}
