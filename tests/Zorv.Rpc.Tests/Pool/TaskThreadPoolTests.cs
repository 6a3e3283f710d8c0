/*
 * Checks how TaskThreadPool grows, queues, refuses, reports failures, shrinks and closes. Tests
 * usually get a pool from Pool, hold its workers with Occupy, then compare Counts, which reads the
 * core's fields under its gate. Setting the shared release event frees the held tasks, and Dispose
 * sets it before closing the pools. Where timing matters, a manual clock and a Workers observer
 * replace sleeping: the test waits until a worker has set its timer, then moves the clock.
 */
using System.Runtime.CompilerServices;
using com.zorv;
using com.zorv.common;
using Zorv.Engine;

namespace Zorv.Rpc.Tests.Pool;

public sealed class TaskThreadPoolTests : IDisposable
{
    private readonly List<TaskThreadPool> pools = [];
    /// <summary>
    /// A manual-reset event stays set, so one Set frees every held task, and a task that arrives
    /// later is not held.
    /// </summary>
    private readonly ManualResetEventSlim release = new(false);

    public void Dispose()
    {
        // This must come before the closes: a foreground close waits for running tasks, so a task
        // still held would keep it waiting until its bound.
        release.Set();
        foreach (var p in pools)
        {
            p.Close(true);
        }
    }

    /// <summary>
    /// By default the queue has no limit and the clock stands still, so a temporary worker does not
    /// use up its 60 seconds of idle time while a test looks at the counts.
    /// </summary>
    private TaskThreadPool Pool(int init, int perfect, int max, int queue = 0, int latency = 60, bool background = false, TimeProvider? clock = null)
    {
        var pool = new TaskThreadPool(init, perfect, max, queue, latency, background, clock ?? new ManualClock());
        pools.Add(pool);
        return pool;
    }

    /// <summary>Posts a task that holds its worker until the test releases it, and waits until it runs.</summary>
    private void Occupy(TaskThreadPool pool)
    {
        using var started = new ManualResetEventSlim(false);
        Assert.True(pool.Wakeup(() =>
        {
            started.Set();
            release.Wait();
        }));
        // Once the task has started it has left the queue and its worker is busy, so the counts
        // read after this call are exact.
        Assert.True(started.Wait(Bound.Wait));
    }

    /// <summary>A close is waiting for the workers to end.</summary>
    internal static bool IsWaitingToClose(TaskThreadPool pool)
    {
        var core = pool.Core;
        // The semaphore is the sign that a close has got as far as waiting, and it is read under
        // the gate like the core's other state.
        lock (core.gate)
        {
            return core.quitSemaphore is not null;
        }
    }

    private static (int Normal, int Temp, int Busy, int Queued) Counts(TaskThreadPool pool)
    {
        var core = pool.Core;
        // One lock covers the four reads, so the numbers belong to the same moment; read
        // separately, a task could show up as both queued and busy, or as neither.
        lock (core.gate)
        {
            return (core.normalThreadCount, core.tempThreadCount, core.busyThreadCount, core.taskQueue.Count);
        }
    }

    /// <summary>
    /// The first row breaks two rules, init below zero and max not above zero, and expects the
    /// complaint about init, which fixes the order of the checks. Each later row breaks one rule.
    /// </summary>
    public static TheoryData<int, int, int, Type, string, string> BadArguments => new()
    {
        { -1, 0, 0, typeof(ArgumentException), "initThreadCount", "Param initThreadCount is less than Zero." },
        { 0, 0, 0, typeof(ArgumentException), "maxThreadCount", "Param maxThreadCount is less than or equal to Zero." },
        { 2, 1, 4, typeof(ArgumentOutOfRangeException), "perfectThreadCount", "Param perfectThreadCount is less than initThreadCount" },
        { 1, 3, 2, typeof(ArgumentOutOfRangeException), "maxThreadCount", "Param maxThreadCount is less than perfectThreadCount" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_raise_the_first_failing_check(int init, int perfect, int max, Type kind, string param, string message)
    {
        // Assert.Throws with a Type wants exactly that type, so an ArgumentOutOfRangeException
        // does not pass for a plain ArgumentException. The message is compared by its start
        // because .NET appends the parameter name.
        var e = Assert.Throws(kind, () => new TaskThreadPool(init, perfect, max, 0, 60, false));
        var ae = Assert.IsAssignableFrom<ArgumentException>(e);
        Assert.Equal(param, ae.ParamName);
        Assert.StartsWith(message, ae.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_engine_defaults_the_pool_grows_normal_then_temporary_workers_then_only_queues()
    {
        var pool = Pool(1, 2, 4);
        // The tuple reads normal, temporary, busy, queued. The initial worker exists before any
        // task is posted.
        Assert.Equal((1, 0, 0, 0), Counts(pool));

        Occupy(pool); // 0 busy + 1 queued is not below 1 worker: a second normal one
        Assert.Equal((2, 0, 1, 0), Counts(pool));
        Occupy(pool); // 1 busy + 1 queued fills 2 workers, perfect reached: a temporary one
        Assert.Equal((2, 1, 2, 0), Counts(pool));
        // 2 busy + 1 queued fills the 3 workers, so a second temporary one starts and the total
        // reaches the maximum of 4.
        Occupy(pool);
        Assert.Equal((2, 2, 3, 0), Counts(pool));
        Occupy(pool); // the fourth worker takes it; the maximum is reached
        Assert.Equal((2, 2, 4, 0), Counts(pool));

        Assert.True(pool.Wakeup(() => { }));
        Assert.True(pool.Wakeup(() => { }));
        // All four workers are held and no fifth may start, so both tasks stay in the queue.
        Assert.Equal((2, 2, 4, 2), Counts(pool));
    }

    [Fact]
    public void A_task_queued_behind_a_long_one_runs_on_an_idle_worker_meanwhile()
    {
        // Both workers exist from the start and one is held, so the task below can finish only if
        // the free one takes it from the shared queue.
        var pool = Pool(2, 2, 2);
        Occupy(pool);
        var ran = new TaskCompletionSource();
        pool.Wakeup(() => ran.SetResult());
        Bound.Done(ran.Task);
    }

    [Fact]
    public void Tasks_posted_from_many_threads_and_from_tasks_all_run_exactly_once()
    {
        const int THREADS = 6, EACH = 20_000;
        // With no idle allowance and a real clock, temporary workers end as soon as they run dry,
        // so workers keep starting and ending while tasks are posted.
        var pool = Pool(1, 2, 4, latency: 0, clock: TimeProvider.System);
        var runs = new int[THREADS * EACH * 2];
        var left = new CountdownEvent(runs.Length);
        var refused = 0;
        var posters = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
        {
            for (var i = 0; i < EACH; i++)
            {
                // Each posted task owns an even slot and the task it posts owns the odd one after
                // it. For t = 2 and i = 5 that is (40,000 + 5) * 2 = 80,010 and 80,011, so no two
                // tasks share a slot.
                var id = (t * EACH + i) * 2;
                var queued = pool.Wakeup(() =>
                {
                    Interlocked.Increment(ref runs[id]);
                    left.Signal();
                    var again = pool.Wakeup(() =>
                    {
                        Interlocked.Increment(ref runs[id + 1]);
                        left.Signal();
                    });
                    if (!again)
                    {
                        Interlocked.Increment(ref refused);
                    }
                });
                if (!queued)
                {
                    Interlocked.Increment(ref refused);
                }
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        posters.ForEach(p => Assert.True(p.Join(Bound.Wait)));
        // The posters have ended, but posts made from inside tasks may still be going on. A
        // refusal among those shows in the wait below, because the countdown would not reach zero.
        Assert.Equal(0, Volatile.Read(ref refused));

        Assert.True(left.Wait(TimeSpan.FromSeconds(30)), "a task was never run");
        // The countdown proves only the total of 240,000 runs; one task run twice could hide
        // another that was lost, so each slot is checked.
        Assert.All(runs, r => Assert.Equal(1, r));
        pool.Close(false);
        // A foreground close returns after its workers have left, so the counts can be read
        // without waiting.
        Assert.Equal((0, 0, 0, 0), Counts(pool));
    }

    /// <summary>
    /// With a perfect count of 1 there is room for a normal worker, so the first task gets one.
    /// With 0 there is none, and the same post starts a temporary worker.
    /// </summary>
    [Theory]
    [InlineData(1, "ZORV.ThreadPool.NormalWorker")]
    [InlineData(0, "ZORV.ThreadPool.TempWorker")]
    public void Without_initial_threads_the_first_task_starts_a_normal_or_with_no_perfect_count_a_temporary_worker(int perfect, string name)
    {
        var pool = Pool(0, perfect, 2);
        Assert.Equal((0, 0, 0, 0), Counts(pool));
        var ran = new TaskCompletionSource<string?>();
        // The name is read inside the task because only there is the worker the current thread.
        Assert.True(pool.Wakeup(() => ran.SetResult(Thread.CurrentThread.Name)));
        Bound.Done(ran.Task);
        Assert.Equal(name, Bound.Result(ran.Task));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Workers_are_background_threads_only_when_asked(bool background)
    {
        var pool = Pool(1, 1, 1, background: background);
        var seen = new TaskCompletionSource<bool>();
        pool.Wakeup(() => seen.SetResult(Thread.CurrentThread.IsBackground));
        Bound.Done(seen.Task);
        Assert.Equal(background, Bound.Result(seen.Task));
    }

    [Fact]
    public void A_queue_limit_of_one_refuses_a_second_queued_task()
    {
        var pool = Pool(1, 1, 1, queue: 1);
        // The held task has already left the queue and does not count towards the limit, so the
        // next post fills it and the one after is refused.
        Occupy(pool);
        Assert.True(pool.Wakeup(() => { }));
        Assert.False(pool.Wakeup(() => { }));
        Assert.Equal((1, 0, 1, 1), Counts(pool));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_queue_limit_of_zero_or_less_never_refuses(int limit)
    {
        var pool = Pool(1, 1, 1, queue: limit);
        Occupy(pool);
        // The only worker is held, so the queue really grows to 1000 entries and no task slips out
        // between posts.
        for (var i = 0; i < 1000; i++)
        {
            Assert.True(pool.Wakeup(() => { }));
        }
    }

    [Fact]
    public void A_null_task_or_action_is_refused()
    {
        var pool = Pool(1, 1, 1);
        // The casts choose the overload; a bare null would fit both.
        Assert.False(pool.Wakeup((TaskThreadPool.ITask?)null));
        Assert.False(pool.Wakeup((Action?)null));
    }

    [Fact]
    public void A_failing_task_is_reported_once_and_the_next_task_runs_on_the_same_worker()
    {
        var recorder = new Recorder();
        // A single worker takes the tasks in order, so the failure has been recorded before the
        // second task starts and the entries can be read without a further wait.
        var pool = Pool(1, 1, 1);
        pool.SetErrorRecorder(recorder);
        var failure = new InvalidOperationException("task broke");
        pool.Wakeup(() => throw failure);
        var next = new TaskCompletionSource<int>();
        pool.Wakeup(() => next.SetResult(Environment.CurrentManagedThreadId));

        Bound.Done(next.Task);
        var entry = Assert.Single(recorder.Entries);
        Assert.Same(failure, entry.Error);
        Assert.Null(entry.Message);
        // The recorder is called on the worker's own thread, so equal ids show that the thread
        // which met the failure also ran the next task.
        Assert.Equal(entry.ThreadId, Bound.Result(next.Task));
    }

    [Fact]
    public void A_recorder_that_throws_does_not_end_the_worker()
    {
        // This recorder stores the entry and then throws, so the worker has to survive a second
        // exception raised while it reports the first.
        var recorder = new Recorder { Throws = true };
        var pool = Pool(1, 1, 1);
        pool.SetErrorRecorder(recorder);
        pool.Wakeup(() => throw new InvalidOperationException("first"));
        var next = new TaskCompletionSource();
        pool.Wakeup(() => next.SetResult());
        Bound.Done(next.Task);
        Assert.Equal((1, 0, 0, 0), Counts(pool));
    }

    [Fact]
    public void Without_a_recorder_a_failing_task_is_dropped_and_the_worker_goes_on()
    {
        var pool = Pool(1, 1, 1);
        pool.SetErrorRecorder(new Recorder());
        // Setting null takes away the recorder set just before, so the failure below has nowhere
        // to go.
        pool.SetErrorRecorder(null);
        pool.Wakeup(() => throw new InvalidOperationException("dropped"));
        var next = new TaskCompletionSource();
        pool.Wakeup(() => next.SetResult());
        Bound.Done(next.Task);
    }

    [Fact]
    public void After_close_tasks_are_refused_and_a_second_close_returns_at_once()
    {
        var pool = Pool(2, 2, 2);
        pool.Close(false);
        Assert.False(pool.Wakeup(() => { }));
        pool.Close(false);
        pool.Close(true);
        Assert.Equal((0, 0, 0, 0), Counts(pool));
    }

    /// <summary>
    /// Closing without dropping still runs the three queued tasks before the workers end; closing
    /// with dropping discards them, while the task already running is waited for in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void A_foreground_close_waits_for_the_running_task_and_runs_or_drops_the_queued_ones(bool drop, int expectedRuns)
    {
        var pool = Pool(1, 1, 1);
        Occupy(pool);
        var runs = 0;
        for (var i = 0; i < 3; i++)
        {
            Assert.True(pool.Wakeup(() => Interlocked.Increment(ref runs)));
        }
        // The close blocks until the held task ends, so it needs a thread of its own while the
        // test goes on to release that task.
        var closer = new Thread(() => pool.Close(drop));
        closer.Start();
        // The release must wait until the close is really waiting. Set earlier, it could let the
        // worker finish first, and the test would pass without showing any wait.
        Assert.True(SpinWait.SpinUntil(() => IsWaitingToClose(pool), Bound.Wait), "close did not wait for the running task");
        Assert.True(closer.IsAlive);

        release.Set();
        Assert.True(closer.Join(Bound.Wait));
        Assert.Equal(expectedRuns, Volatile.Read(ref runs));
        Assert.Equal((0, 0, 0, 0), Counts(pool));
    }

    [Fact]
    public void A_foreground_close_waits_for_a_task_held_up_only_its_bound_then_records_it_and_the_worker_goes_to_the_background()
    {
        var recorder = new Recorder();
        var pool = Pool(1, 1, 1);
        pool.SetErrorRecorder(recorder);
        // The bound is shortened so that the test really runs into it; the same 200 ms appears in
        // the recorded message.
        pool.Core.closeWaitBound = TimeSpan.FromMilliseconds(200);
        // The task hands out its thread, which the test needs after the close has given up: first
        // to see it turned into a background thread, then to join it.
        var worker = new TaskCompletionSource<Thread>();
        Assert.True(pool.Wakeup(() =>
        {
            worker.SetResult(Thread.CurrentThread);
            release.Wait();
        }));
        var held = Bound.Result(worker.Task);
        var ran = false;
        pool.Wakeup(() => ran = true);

        var closer = new Thread(() => pool.Close(false));
        closer.Start();
        Assert.True(closer.Join(Bound.Wait), "the close waited for the held-up task");
        // The 1 counts the held worker; the task still queued behind it is not part of the number.
        Assert.Equal(["TaskThreadPool close: the workers did not end within 200 ms (1 left); they go on as background threads."], recorder.Messages);
        Assert.True(held.IsBackground);

        // The worker still finishes what it holds and what was queued before the close.
        release.Set();
        Assert.True(held.Join(Bound.Wait));
        // The flag is a plain local, and the Join above makes the worker's write visible here.
        Assert.True(ran);
    }

    [Fact]
    public void A_background_close_does_not_wait_and_the_workers_still_drain_the_queue()
    {
        var pool = Pool(1, 1, 1, background: true);
        Occupy(pool);
        var drained = new TaskCompletionSource();
        pool.Wakeup(() => drained.SetResult());
        pool.Close(false); // returns although a task still holds the only worker
        // The queued task cannot have run yet, as its only worker is still held, so the close has
        // returned before the queue was drained.
        Assert.False(drained.Task.IsCompleted);
        release.Set();
        Bound.Done(drained.Task);
    }

    [Fact]
    public void Close_from_one_of_the_pools_own_foreground_workers_does_not_wait_for_itself()
    {
        var pool = Pool(1, 1, 1);
        var after = new TaskCompletionSource();
        var queuedRan = new TaskCompletionSource();
        pool.Wakeup(() =>
        {
            // Posted before the close, so it has to run although the pool refuses new tasks by
            // then. The only worker reaches it after the closing task has returned.
            pool.Wakeup(() => queuedRan.SetResult());
            // A foreground close normally waits for the workers to end, which here would include
            // the thread making the call, and that thread could not end while it waited.
            pool.Close(false);
            after.SetResult();
        });
        Bound.Done(after.Task);
        Bound.Done(queuedRan.Task);
        Assert.False(pool.Wakeup(() => { }));
    }

    [Fact]
    public void A_temporary_worker_ends_when_its_idle_allowance_runs_out_also_after_a_wake_without_a_task()
    {
        var clock = new ManualClock();
        // With no initial and no perfect count, the one worker allowed is a temporary one, the
        // kind that ends when idle.
        var pool = Pool(0, 0, 1, latency: 60, clock: clock);
        var exited = new TaskCompletionSource<bool>();
        // The observer is set before the first post, so it is in place when the worker starts.
        // TrySetResult tolerates a later worker's exit, which would make SetResult throw.
        pool.Core.observer = new Workers(exited: temporary => exited.TrySetResult(temporary));
        var start = clock.GetUtcNow();
        var ran = new TaskCompletionSource();
        pool.Wakeup(() => ran.SetResult());
        Bound.Done(ran.Task);
        // A timer due at 60 s shows that the worker has begun its idle wait. Moving the clock
        // before that would make the allowance count from a later time.
        Assert.True(clock.WaitForTimerDueAt(start.AddSeconds(60), Bound.Wait));

        clock.Advance(TimeSpan.FromMilliseconds(30_400));
        pool.Core.WakeAll(); // a wake that finds no task; 30 s idle (rounded) leave 30 s
        // The new wait starts at 30.4 s and lasts the 30 s left, so it is due at 60.4 s, not at 60
        // s.
        Assert.True(clock.WaitForTimerDueAt(start + TimeSpan.FromMilliseconds(60_400), Bound.Wait));
        // This brings the clock to 30.4 + 29 = 59.4 s, one second short, so the worker must still
        // be counted.
        clock.AdvanceSeconds(29);
        Assert.False(exited.Task.IsCompleted);
        Assert.Equal((0, 1, 0, 0), Counts(pool));

        // Now the clock is at 60.4 s, exactly when the timer is due.
        clock.AdvanceSeconds(1);
        Bound.Done(exited.Task);
        Assert.True(Bound.Result(exited.Task));
        Assert.Equal((0, 0, 0, 0), Counts(pool));

        // The pool has shrunk to no workers at all, and a new post must start one again.
        var again = new TaskCompletionSource<string?>();
        pool.Wakeup(() => again.SetResult(Thread.CurrentThread.Name));
        Bound.Done(again.Task);
        Assert.Equal("ZORV.ThreadPool.TempWorker", Bound.Result(again.Task));
    }

    /// <summary>
    /// An allowance of zero or less means no idle wait. int.MinValue is the extreme, where negating
    /// the value in int arithmetic would wrap round.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void A_temporary_worker_without_allowance_runs_its_task_and_ends(int latency)
    {
        var pool = Pool(0, 0, 1, latency: latency);
        var exited = new TaskCompletionSource<bool>();
        pool.Core.observer = new Workers(exited: temporary => exited.TrySetResult(temporary));
        var ran = new TaskCompletionSource();
        pool.Wakeup(() => ran.SetResult());
        Bound.Done(ran.Task);
        // The exit is awaited before the next post, so the later task finds no worker left and
        // depends on a new one being started.
        Bound.Done(exited.Task);
        var later = new TaskCompletionSource();
        pool.Wakeup(() => later.SetResult());
        Bound.Done(later.Task);
    }

    /// <summary>
    /// int.MaxValue seconds is about 68 years, and the same span in milliseconds no longer fits an
    /// int. The system clock puts the wait on a real timer, the manual one on a simulated timer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_huge_allowance_does_not_overflow(bool systemClock)
    {
        var clock = new ManualClock();
        var pool = Pool(0, 0, 1, latency: int.MaxValue, clock: systemClock ? TimeProvider.System : clock);
        var ran = new TaskCompletionSource();
        pool.Wakeup(() => ran.SetResult());
        Bound.Done(ran.Task);
        // Only the manual clock can tell that the worker has set its idle timer; the system clock
        // offers nothing to wait for.
        if (!systemClock)
        {
            Assert.True(clock.WaitForTimersCreated(1, Bound.Wait));
        }
        // The temporary worker is still there: a wrapped allowance would have looked used up and
        // ended it.
        Assert.Equal((0, 1, 0, 0), Counts(pool));
        pool.Close(false);
        Assert.Equal((0, 0, 0, 0), Counts(pool));
    }

    [Fact]
    public void A_worker_that_fails_to_start_is_uncounted_and_the_task_runs_on_a_waiting_worker()
    {
        var clock = new ManualClock();
        var pool = Pool(0, 0, 2, clock: clock);
        var first = new TaskCompletionSource();
        pool.Wakeup(() => first.SetResult());
        Bound.Done(first.Task);
        Assert.True(clock.WaitForTimersCreated(1, Bound.Wait)); // the temporary worker waits for the next task

        var failure = new OutOfMemoryException("no thread");
        // The observer is replaced only now, so the first worker started normally and just the
        // second start fails.
        pool.Core.observer = new Workers(starting: _ => throw failure);
        var ran = new TaskCompletionSource();
        // Nobody is free for it by count, so a second worker is asked for, which cannot start.
        Assert.Same(failure, Assert.Throws<OutOfMemoryException>(() => pool.Wakeup(() => ran.SetResult())));
        // Wakeup threw, yet the task was already in the queue and the waiting worker runs it. An
        // exception from a failed start therefore does not mean that the task is lost.
        Bound.Done(ran.Task);
        // The worker that could not start has been taken off the count again, which leaves the one
        // that was waiting.
        Assert.Equal((0, 1), (Counts(pool).Normal, Counts(pool).Temp));

        pool.Close(false);
        Assert.Equal((0, 0, 0, 0), Counts(pool));
    }

    [Fact]
    public void A_close_waiting_for_a_worker_that_then_fails_to_start_returns()
    {
        var pool = Pool(0, 0, 1);
        using var starting = new ManualResetEventSlim(false);
        using var fail = new ManualResetEventSlim(false);
        // The observer stops the start half-way, when the worker is already counted but has no
        // thread yet, and fails it when told to. This holds open the moment in which the close
        // must arrive.
        pool.Core.observer = new Workers(starting: _ =>
        {
            starting.Set();
            Assert.True(fail.Wait(Bound.Wait));
            throw new OutOfMemoryException("no thread");
        });
        // The start runs on the thread that calls Wakeup, so posting needs its own thread while
        // the observer blocks it.
        var poster = new Thread(() => Assert.Throws<OutOfMemoryException>(() => pool.Wakeup(() => { })));
        poster.Start();
        Assert.True(starting.Wait(Bound.Wait));

        var closer = new Thread(() => pool.Close(false));
        closer.Start();
        // The close counts the worker being started and waits for it to leave.
        Assert.True(SpinWait.SpinUntil(() => { lock (pool.Core.gate) { return pool.Core.stopped; } }, Bound.Wait));
        // The failure is let loose only after the pool is marked stopped, so it is the failed
        // start that has to let the close return.
        fail.Set();
        Assert.True(poster.Join(Bound.Wait));
        Assert.True(closer.Join(Bound.Wait), "close waits for a worker that never started");
        // The 1 is the posted task: it was queued before the start failed, and no worker ever
        // existed to take it.
        Assert.Equal((0, 0, 0, 1), Counts(pool));
    }

    [Fact]
    public void A_pool_released_without_close_lets_its_workers_end()
    {
        var exited = new CountdownEvent(2);
        // Only the core comes back, so nothing here refers to the pool and the collector can
        // finalize it. The workers must not hold the pool either, or it would stay reachable while
        // they wait.
        var core = CreateAndForget(exited);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(exited.Wait(Bound.Wait));
        Assert.True(core.stopped);
    }

    /// <summary>
    /// Inlined, the pool local could become part of the caller's frame and keep the pool alive
    /// through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TaskThreadPool.TaskThreadPoolCore CreateAndForget(CountdownEvent exited)
    {
        var pool = new TaskThreadPool(2, 2, 2, 0, 60, false);
        // The callback captures the countdown and not the pool, because the core holds the
        // observer and would otherwise keep the pool reachable.
        pool.Core.observer = new Workers(exited: _ => exited.Signal());
        return pool.Core;
    }

    /// <summary>Hears of the pool's workers: a start that the test may fail, and a worker's end.</summary>
    private sealed class Workers(Action<bool>? starting = null, Action<bool>? exited = null) : IRpcObserver
    {
        /// <summary>
        /// An exception from the callback passes on to the pool's starting code, which is how a
        /// test makes a start fail; without a callback the event is ignored.
        /// </summary>
        public void WorkerStarting(bool temporary) => starting?.Invoke(temporary);

        public void WorkerExited(bool temporary) => exited?.Invoke(temporary);
    }
}

/// <summary>
/// The default recorder is static and shared by the process, so this class joins the collection for
/// such state, whose tests xUnit does not run in parallel with one another.
/// </summary>
[Collection(ProcessWide.NAME)]
public class TaskThreadPoolDefaultRecorderTests
{
    [Fact]
    public void Pools_created_after_setting_the_default_recorder_start_with_it()
    {
        var before = new TaskThreadPool(1, 1, 1, 0, 60, false);
        var recorder = new Recorder();
        TaskThreadPool.SetDefaultErrorRecorder(recorder);
        var after = new TaskThreadPool(1, 1, 1, 0, 60, false);
        // The default is cleared at once, so pools made by other tests do not pick it up. It also
        // shows that a pool takes the default when it is built: the later pool keeps the recorder,
        // and the earlier one never got it.
        TaskThreadPool.SetDefaultErrorRecorder(null);
        try
        {
            Assert.Null(before.Core.errorRecorder);
            Assert.Same(recorder, after.Core.errorRecorder);
            after.Wakeup(() => throw new InvalidOperationException("x"));
            recorder.WaitAny();
        }
        finally
        {
            // These pools are built directly and no Dispose looks after them, so they are closed
            // here even after a failed assertion; their foreground workers could otherwise keep
            // the process alive.
            before.Close(false);
            after.Close(false);
        }
    }
}
