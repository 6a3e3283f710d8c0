namespace Zorv.Engine;

/// <summary>
/// A clock that moves only when told to. Timers created through it fire inside <see cref="Advance"/>,
/// on the advancing thread, in due order; so code that waits on this clock is tested without sleeping.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = [];
    private DateTimeOffset now;
    private long elapsedTicks;
    private long timersCreated;

    public ManualClock() : this(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)) { }

    public ManualClock(DateTimeOffset start) => now = start.ToUniversalTime();

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public override long GetTimestamp()
    {
        lock (gate)
        {
            return elapsedTicks;
        }
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>Timers armed and not yet due or disposed.</summary>
    public int ArmedTimerCount
    {
        get
        {
            lock (gate)
            {
                return timers.Count(t => t.Due is not null);
            }
        }
    }

    /// <summary>Timers created since the clock was made, disposed ones included.</summary>
    public long TimersCreated
    {
        get
        {
            lock (gate)
            {
                return timersCreated;
            }
        }
    }

    /// <summary>Waits (bounded) until at least <paramref name="count"/> timers are armed; false when the bound passed first.</summary>
    public bool WaitForArmedTimers(int count, TimeSpan bound) => WaitUntil(() => timers.Count(t => t.Due is not null) >= count, bound);

    /// <summary>Waits (bounded) until a timer is armed to fire at <paramref name="due"/>; false when the bound passed first.</summary>
    public bool WaitForTimerDueAt(DateTimeOffset due, TimeSpan bound) =>
        WaitUntil(() => timers.Exists(t => t.Due is long d && now + TimeSpan.FromTicks(d - elapsedTicks) == due), bound);

    /// <summary>Waits (bounded) until at least <paramref name="count"/> timers have been created; false when the bound passed first.</summary>
    public bool WaitForTimersCreated(long count, TimeSpan bound) => WaitUntil(() => timersCreated >= count, bound);

    private bool WaitUntil(Func<bool> condition, TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        lock (gate)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return condition();
                }
            }
            return true;
        }
    }

    /// <summary>Moves the clock forward by at least <paramref name="delta"/>, firing every timer that comes due on the way.</summary>
    public void Advance(TimeSpan delta)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delta, TimeSpan.Zero);
        long target;
        lock (gate)
        {
            target = elapsedTicks + delta.Ticks;
        }
        while (true)
        {
            ManualTimer? next = null;
            lock (gate)
            {
                foreach (var t in timers)
                {
                    if (t.Due is long due && due <= target && (next is null || due < next.Due))
                    {
                        next = t;
                    }
                }
                // Another advance (from a timer callback or another thread) may have gone further already:
                // time never runs backwards.
                var moveTo = Math.Max(next?.Due ?? target, elapsedTicks);
                now += TimeSpan.FromTicks(moveTo - elapsedTicks);
                elapsedTicks = moveTo;
                if (next is null)
                {
                    return;
                }
                next.Due = next.Period > 0 ? moveTo + next.Period : null;
            }
            next.Callback(next.State);
        }
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        lock (gate)
        {
            timers.Add(timer);
            timersCreated++;
        }
        timer.Change(dueTime, period);
        return timer;
    }

    private void Arm(ManualTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (gate)
        {
            if (!timer.Disposed)
            {
                timer.Due = dueTime == Timeout.InfiniteTimeSpan ? null : elapsedTicks + Math.Max(0, dueTime.Ticks);
                timer.Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            }
            Monitor.PulseAll(gate);
        }
    }

    private void Remove(ManualTimer timer)
    {
        lock (gate)
        {
            timer.Disposed = true;
            timer.Due = null;
            timers.Remove(timer);
            Monitor.PulseAll(gate);
        }
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public long? Due { get; set; }
        public long Period { get; set; }
        public bool Disposed { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed)
            {
                return false;
            }
            clock.Arm(this, dueTime, period);
            return true;
        }

        public void Dispose() => clock.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
