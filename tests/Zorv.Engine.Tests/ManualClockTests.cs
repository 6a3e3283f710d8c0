/*
 * Checks the hand-driven clock that lets tests control time. Advancing it fires each due timer at
 * that timer's own due time, so callbacks see the moment they were set for and not the end of the
 * advance. The tests also cover advances made inside callbacks, changed and disposed timers, a
 * framework cancellation source running on the clock, and waiting for another thread to arm a
 * timer.
 */
namespace Zorv.Engine.Tests;

public class ManualClockTests
{
    [Fact]
    public void Timers_fire_in_due_order_while_advancing_and_periodic_ones_repeat()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var fired = new List<string>();
        using var late = clock.CreateTimer(_ => fired.Add("late@" + clock.GetUtcNow().ToUnixTimeMilliseconds()), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var tick = clock.CreateTimer(_ => fired.Add("tick@" + clock.GetUtcNow().ToUnixTimeMilliseconds()), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        Assert.Equal(2, clock.ArmedTimerCount);

        clock.Advance(TimeSpan.FromMilliseconds(3500));

        // Both timers are due at 3000 ms, and the expected list fixes their order there as well.
        Assert.Equal(["tick@1000", "tick@2000", "late@3000", "tick@3000"], fired);
        Assert.Equal(3500, clock.GetUtcNow().ToUnixTimeMilliseconds());
        Assert.Equal(TimeSpan.FromMilliseconds(3500), clock.GetElapsedTime(0));
        // The one-shot timer is spent; the periodic one is armed for 4000 ms.
        Assert.Equal(1, clock.ArmedTimerCount);
    }

    [Fact]
    public void An_advance_from_a_timer_callback_never_takes_the_outer_one_back_in_time()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        // Fires at 500 ms and moves the clock to 10,500 ms while the outer advance is still
        // heading for 1000 ms. The 800 ms timer falls inside the nested advance and still sees
        // 800.
        using var nested = clock.CreateTimer(_ => clock.AdvanceSeconds(10), null, TimeSpan.FromSeconds(0.5), Timeout.InfiniteTimeSpan);
        var seen = new List<long>();
        using var late = clock.CreateTimer(_ => seen.Add(clock.GetUtcNow().ToUnixTimeMilliseconds()), null, TimeSpan.FromSeconds(0.8), Timeout.InfiniteTimeSpan);

        clock.AdvanceSeconds(1);

        Assert.Equal([800], seen);
        Assert.Equal(10_500, clock.GetUtcNow().ToUnixTimeMilliseconds());
        Assert.Equal(TimeSpan.FromMilliseconds(10_500), clock.GetElapsedTime(0));
    }

    [Fact]
    public void A_disposed_or_changed_timer_obeys_its_new_state()
    {
        var clock = new ManualClock();
        var count = 0;
        var timer = clock.CreateTimer(_ => count++, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        // Replaces the one-second due time, so 4 seconds fire nothing and the fifth does.
        timer.Change(TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan);
        clock.AdvanceSeconds(4);
        Assert.Equal(0, count);
        clock.AdvanceSeconds(1);
        Assert.Equal(1, count);
        // A spent one-shot timer can be armed again; disposing it then cancels that run.
        timer.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        timer.Dispose();
        clock.AdvanceSeconds(10);
        Assert.Equal(1, count);
        // Changing a disposed timer reports false and does not throw.
        Assert.False(timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
    }

    [Fact]
    public void A_cancellation_source_on_the_clock_cancels_when_advanced()
    {
        var clock = new ManualClock();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2), clock);
        clock.AdvanceSeconds(1.9);
        Assert.False(cts.IsCancellationRequested);
        // Brings the total to exactly 2 seconds, so a timer fires on reaching its due time, not
        // only after passing it.
        clock.AdvanceSeconds(0.1);
        Assert.True(cts.IsCancellationRequested);
    }

    [Fact]
    public void WaitForArmedTimers_returns_once_another_thread_arms_one()
    {
        var clock = new ManualClock();
        var t = new Thread(() => clock.CreateTimer(_ => { }, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan));
        t.Start();
        Assert.True(clock.WaitForArmedTimers(1, Bound.Wait));
        Assert.True(t.Join(Bound.Wait));
        // Only one timer is armed, so waiting for two runs out of time and returns false.
        Assert.False(clock.WaitForArmedTimers(2, TimeSpan.FromMilliseconds(1)));
    }
}
