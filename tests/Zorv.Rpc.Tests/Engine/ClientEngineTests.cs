/*
 * Checks how the client engine starts, what settings it takes and how it reads its clock. The
 * fixture builds an unstarted engine on a manual clock and plugs itself in as its observer, which
 * lets tests wait for routine passes and for the end of a close. The first task, registration or
 * Init starts the engine exactly once, with a task pool, a routine thread and a connection monitor
 * in the game platform's scene. The platform has a main thread on which the monitor must be
 * created, and its quit closes the engine.
 */
using com.zorv;
using com.zorv.common;
using Zorv.Engine;

namespace Zorv.Rpc.Tests.Engine;

/// <summary>A fresh client engine on a manual clock, with its own game engine as the platform.</summary>
public abstract class ClientEngineFixture : IDisposable, IRpcObserver
{
    // 2026-01-01 00:00:00.4 UTC: passes read the clock mid-second.
    protected readonly ManualClock clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, 400, TimeSpan.Zero));
    protected readonly EngineCore platform;
    /// <summary>
    /// Takes the platform through a function and not as a value, and is not started by its
    /// construction, so a test can still choose its settings or alter the platform first.
    /// </summary>
    private protected readonly ClientEngineCore engine;
    /// <summary>
    /// Counts finished passes, so a pass that ends before the test begins to wait is not lost. Each
    /// wait uses up one pass.
    /// </summary>
    private readonly SemaphoreSlim passes = new(0);
    /// <summary>Set once the engine's close has completed.</summary>
    private protected readonly ManualResetEventSlim closed = new(false);

    protected ClientEngineFixture()
    {
        platform = new EngineCore(clock);
        engine = new ClientEngineCore(clock, () => platform) { observer = this };
    }

    /// <summary>
    /// The current whole second, rounded down as the engine's own deadlines are: at 0.4 this is
    /// second 0.
    /// </summary>
    protected long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Advances the clock one routine interval and waits for the pass it causes.</summary>
    protected void NextPass()
    {
        clock.AdvanceSeconds(1);
        WaitPass();
    }

    protected void WaitPass() => Assert.True(passes.Wait(Bound.Wait), "no routine pass");

    /// <summary>
    /// Called by the engine on its routine thread after a pass, so whatever the pass did to the
    /// connections is done when WaitPass returns.
    /// </summary>
    void IRpcObserver.RoutinePassed() => passes.Release();

    void IRpcObserver.Closed() => closed.Set();

    private protected FakeConnection Connection() => new(engine);

    /// <summary>
    /// Runs after tests that have already closed the engine or quit the platform, so both calls
    /// must bear being repeated, and the close must also bear an engine that never started.
    /// </summary>
    public virtual void Dispose()
    {
        engine.Close();
        platform.Quit();
        GC.SuppressFinalize(this);
    }
}

public sealed class ClientEngineStartTests : ClientEngineFixture
{
    [Fact]
    public void The_first_task_starts_the_engine_with_the_defaults()
    {
        Assert.False(engine.Inited);
        var ran = new TaskCompletionSource<string?>();
        Assert.True(engine.RunTask(() => ran.SetResult(Thread.CurrentThread.Name)));
        Assert.Equal("ZORV.ThreadPool.NormalWorker", Bound.Result(ran.Task));
        Assert.True(engine.Inited);
        // 4194304 is 4 * 1024 * 1024.
        Assert.Equal((5, 5, 4194304), (engine.globalConnectTimeoutSeconds, engine.globalQuestTimeoutSeconds, engine.maxPayloadSize));
        Assert.Null(engine.errorRecorder);
        var core = engine.TaskPool!.Core;
        // This flag follows dropAllUnexecutedTaskWhenExiting, which is off by default; the Init
        // test below turns it on and finds the flag true.
        Assert.False(core.backgroundThread);
        Assert.Equal(60, core.tempThreadLatencySeconds);
    }

    [Fact]
    public void A_task_object_runs_as_it_is()
    {
        var task = new SignalTask();
        Assert.True(engine.RunTask(task));
        Assert.True(task.Ran.Wait(Bound.Wait));
    }

    private sealed class SignalTask : TaskThreadPool.ITask
    {
        public ManualResetEventSlim Ran { get; } = new(false);

        public void Run() => Ran.Set();
    }

    /// <summary>
    /// Clock reads need neither pool nor threads, so they must not fix the default settings before
    /// the game has had a chance to call Init.
    /// </summary>
    [Fact]
    public void A_registration_starts_the_engine_and_reading_a_clock_does_not()
    {
        engine.GetCurrentSeconds();
        engine.GetCurrentMilliseconds();
        engine.GetCurrentMicroseconds();
        Assert.False(engine.Inited);
        Assert.True(engine.RegisterConnectedConnection(Connection()));
        Assert.True(engine.Inited);
    }

    [Fact]
    public void Init_copies_the_settings_once_and_a_later_init_changes_nothing()
    {
        var recorder = new Recorder();
        engine.Init(new Config
        {
            globalConnectTimeoutSeconds = 7,
            globalQuestTimeoutSeconds = 8,
            maxPayloadSize = 99,
            errorRecorder = recorder,
            dropAllUnexecutedTaskWhenExiting = true,
            taskThreadPoolConfig = new Config.TaskThreadPoolConfig { initThreadCount = 0, tempLatencySeconds = 9 },
        });
        // Ignored as a whole: the quest time-out stays 8, and the settings this config leaves out
        // do not fall back to their defaults either.
        engine.Init(new Config { globalQuestTimeoutSeconds = 1 });

        Assert.Equal((7, 8, 99), (engine.globalConnectTimeoutSeconds, engine.globalQuestTimeoutSeconds, engine.maxPayloadSize));
        Assert.Same(recorder, engine.errorRecorder);
        var core = engine.TaskPool!.Core;
        Assert.True(core.backgroundThread);
        Assert.Equal(9, core.tempThreadLatencySeconds);
        Assert.Same(recorder, core.errorRecorder);
    }

    /// <summary>
    /// The limit is cut and not refused. Array.MaxLength is 2147483591, so the largest value kept
    /// is 2147483591 - 259 = 2147483332.
    /// </summary>
    [Fact]
    public void A_payload_limit_beyond_one_body_buffer_is_lowered_to_what_it_can_hold()
    {
        engine.Init(new Config { maxPayloadSize = int.MaxValue });
        Assert.Equal(Array.MaxLength - 255 - 4, engine.maxPayloadSize);
    }

    /// <summary>
    /// The first use fixes the settings, so a game that wants its own must call Init before it
    /// sends or registers anything.
    /// </summary>
    [Fact]
    public void A_lazy_start_keeps_the_defaults_against_a_later_init()
    {
        engine.RunTask(() => { });
        engine.Init(new Config { globalConnectTimeoutSeconds = 30 });
        Assert.Equal(5, engine.globalConnectTimeoutSeconds);
    }

    /// <summary>
    /// The pool's refusal must leave the engine unstarted. If it counted as started, the next task
    /// would find no pool to run on.
    /// </summary>
    [Fact]
    public void Refused_pool_settings_reach_the_caller_and_the_next_use_starts_with_the_defaults()
    {
        var bad = new Config { taskThreadPoolConfig = new Config.TaskThreadPoolConfig { maxThreadCount = 0 } };
        var e = Assert.Throws<ArgumentException>(() => engine.Init(bad));
        Assert.StartsWith("Param maxThreadCount is less than or equal to Zero.", e.Message, StringComparison.Ordinal);
        Assert.False(engine.Inited);

        Assert.True(engine.RunTask(() => { }));
        Assert.True(engine.Inited);
    }

    [Fact]
    public void The_configured_recorder_replaces_the_pools_default_even_when_none()
    {
        var recorder = new Recorder();
        engine.Init(new Config { errorRecorder = recorder });
        // The pool catches what a task throws and hands it to the recorder from the config, on a
        // worker thread, hence the wait before the entries are read.
        engine.RunTask(() => throw new InvalidOperationException("task broke"));
        recorder.WaitAny();
        Assert.Equal("task broke", Assert.Single(recorder.Entries).Error!.Message);
    }

    [Fact]
    public void The_routine_thread_is_a_named_background_thread()
    {
        string? name = null;
        var background = false;
        var connection = Connection();
        // A sweep runs on the routine thread, so it can read that thread's properties from inside.
        connection.DuringSweep = () =>
        {
            name = Thread.CurrentThread.Name;
            background = Thread.CurrentThread.IsBackground;
        };
        engine.RegisterConnectedConnection(connection);
        NextPass();
        Assert.Equal("ZORV.ClientEngine.RoutineThread", name);
        Assert.True(background);
    }

    [Fact]
    public void A_start_on_the_main_thread_creates_the_monitor_at_once()
    {
        // The test thread created the platform and so counts as its main thread; nothing needs to
        // be posted. A null config starts the engine with the defaults.
        engine.Init(null);
        var monitor = Assert.Single(platform.FindAll<ConnectionMonitor>());
        Assert.Equal("ConnectionMonitor", monitor.SceneObject.Name);
        Assert.True(monitor.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void A_start_from_another_thread_hands_the_monitor_to_the_main_thread()
    {
        var starter = new Thread(() => engine.RunTask(() => { }));
        starter.Start();
        Assert.True(starter.Join(Bound.Wait));
        Assert.True(engine.Inited);
        // The engine is usable before its monitor exists. The creation is only posted, and runs
        // when the main thread next steps the platform.
        Assert.Empty(platform.FindAll<ConnectionMonitor>());

        platform.Step(0.016);
        Assert.Single(platform.FindAll<ConnectionMonitor>());
    }

    [Fact]
    public void A_scene_that_refuses_the_monitor_is_logged_and_the_engine_still_starts_once()
    {
        platform.Retire(); // its scene objects read as destroyed: adding the monitor fails
        Assert.True(engine.RunTask(() => { }));
        Assert.True(engine.Inited);
        var pool = engine.TaskPool;
        Assert.True(engine.RunTask(() => { }));
        // The same pool after a second task shows that the failed monitor did not cause another
        // start, and the single log entry that its creation was not tried again.
        Assert.Same(pool, engine.TaskPool);
        var entry = Assert.Single(platform.Console.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("ClientEngine: the connection monitor could not be created: ", entry.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Game_code_run_by_the_start_that_uses_the_engine_finds_it_started()
    {
        // Two monitors placed in the scene: the start logs the singleton error, and the game's log handler
        // posts a task from inside the start.
        platform.CreateSceneObject("a").AddComponent<ConnectionMonitor>();
        platform.CreateSceneObject("b").AddComponent<ConnectionMonitor>();
        TaskThreadPool? seen = null;
        bool? queued = null;
        using var ran = new ManualResetEventSlim(false);
        platform.Console.Logged += _ =>
        {
            // Only the first log entry posts a task, so the handler acts once however much is
            // logged.
            if (queued is null)
            {
                seen = engine.TaskPool;
                queued = engine.RunTask(ran.Set);
            }
        };

        engine.Init(null);

        Assert.True(queued);
        Assert.NotNull(seen);
        // The start must publish its pool before it touches the scene. The nested call then uses
        // that pool and does not begin a second start.
        Assert.Same(seen, engine.TaskPool);
        Assert.True(ran.Wait(Bound.Wait));
        // One of the two placed monitors is gone after the start, and no third has been added.
        Assert.Single(platform.FindAll<ConnectionMonitor>());
    }

    [Fact]
    public void Racing_first_uses_from_several_threads_start_the_engine_once()
    {
        const int THREADS = 8;
        using var go = new Barrier(THREADS);
        var ran = new CountdownEvent(THREADS);
        var pools = new TaskThreadPool?[THREADS];
        var accepted = new bool[THREADS];
        // Even threads post a task and odd ones register a connection, so both ways of starting
        // race each other. The barrier lets them all go together, and each then notes the pool it
        // sees.
        var starters = Enumerable.Range(0, THREADS).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            if (i % 2 == 0)
            {
                accepted[i] = engine.RunTask(() => ran.Signal());
            }
            else
            {
                accepted[i] = engine.RegisterConnectedConnection(Connection());
                ran.Signal();
            }
            pools[i] = engine.TaskPool;
        })).ToList();
        starters.ForEach(t => t.Start());
        starters.ForEach(t => Assert.True(t.Join(Bound.Wait)));

        Assert.All(accepted, Assert.True);
        // All eight signals are needed: four come from tasks on pool workers and four straight
        // from the registering threads.
        Assert.True(ran.Wait(Bound.Wait));
        Assert.All(pools, p => Assert.Same(engine.TaskPool, p));
        Assert.Equal(1, platform.PostedCount); // one start, one monitor handed to the main thread
        platform.Step(0.016);
        Assert.Single(platform.FindAll<ConnectionMonitor>());
        Assert.Equal(THREADS / 2, engine.RegisteredCount);
    }

    /// <summary>
    /// The quit closes the engine before it returns, so the results can be read without waiting.
    /// </summary>
    [Fact]
    public void The_platforms_quit_closes_the_engine()
    {
        var connection = Connection();
        engine.RegisterConnectedConnection(connection);
        platform.Quit();
        Assert.True(engine.Stopped);
        Assert.Equal(1, connection.Closes);
        Assert.False(engine.RunTask(() => { }));
    }

    /// <summary>
    /// The quit has already happened and will not come again to close an engine started later, so
    /// the start itself must notice it. Otherwise the engine's threads would run on.
    /// </summary>
    [Fact]
    public void A_start_after_the_platform_quit_closes_again_at_once()
    {
        platform.Quit();
        engine.Init(null);
        Assert.True(engine.Stopped);
        Assert.False(engine.RunTask(() => { }));
    }
}

/// <summary>
/// Checks the conversion of clock ticks to Unix time, on engines that are never started and so need
/// no cleanup.
/// </summary>
public sealed class ClientEngineClockTests
{
    /// <summary>
    /// A tick is 100 ns, so 12345678 ticks are 1.2345678 s. The rows before 1970 tell rounding down
    /// from the truncation of integer division: -5000000 ticks are -0.5 s, which must give second
    /// -1 and not 0. The last row is the instant at which the fixture's clock starts.
    /// </summary>
    public static TheoryData<long, long, long, long> Instants => new()
    {
        // ticks since 1970, seconds, milliseconds, microseconds
        { 12345678, 1, 1234, 1234567 },
        { 0, 0, 0, 0 },
        { 9999999, 0, 999, 999999 },
        { -1, -1, -1, -1 },
        { -5000000, -1, -500, -500000 },
        { 17672256004000000, 1767225600, 1767225600400, 1767225600400000 },
    };

    [Theory]
    [MemberData(nameof(Instants))]
    public void Clocks_count_whole_units_since_1970_rounded_down(long ticks, long seconds, long millis, long micros)
    {
        var clock = new ManualClock(new DateTimeOffset(DateTime.UnixEpoch.Ticks + ticks, TimeSpan.Zero));
        // A null platform is enough here, as reading the clocks does not start the engine.
        var engine = new ClientEngineCore(clock, () => null);
        Assert.Equal(seconds, engine.GetCurrentSeconds());
        Assert.Equal(millis, engine.GetCurrentMilliseconds());
        Assert.Equal(micros, engine.GetCurrentMicroseconds());
        Assert.False(engine.Inited);
    }
}
