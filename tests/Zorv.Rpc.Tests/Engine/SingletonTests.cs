/*
 * Checks how Singleton finds, adopts, replaces or creates a ConnectionMonitor in an engine's
 * scene, and how the static facades reach their engine. SingletonTests passes its own EngineCore
 * to InstanceIn; xUnit builds a new class instance for each test, so no scene is shared between
 * them. StaticFacadeTests works on process-wide state instead, so it belongs to a named collection
 * and puts back the core it replaces.
 */
using com.zorv;
using Zorv.Engine;

namespace Zorv.Rpc.Tests.Engine;

public sealed class SingletonTests
{
    private const string MULTIPLE = "Class ConnectionMonitor exists multiple times in violation of singleton pattern. Destroying all copies";
    private readonly EngineCore engine = new(new ManualClock());

    [Fact]
    public void With_none_in_the_scene_it_creates_one_that_survives_scene_loads()
    {
        var monitor = Singleton<ConnectionMonitor>.InstanceIn(engine);
        Assert.Equal("ConnectionMonitor", monitor.SceneObject.Name);
        Assert.True(monitor.SceneObject.SurvivesSceneLoad);
        Assert.Same(monitor, Singleton<ConnectionMonitor>.InstanceIn(engine));

        engine.LoadScene("Next");
        Assert.Same(monitor, Singleton<ConnectionMonitor>.InstanceIn(engine));
        // An empty console shows that creating and re-reading the instance log nothing, unlike the
        // case of several copies.
        Assert.Empty(engine.Console.Entries);
    }

    [Fact]
    public void A_single_one_placed_in_the_scene_is_adopted_and_renamed_but_not_kept_across_loads()
    {
        var placed = engine.CreateSceneObject("Placed").AddComponent<ConnectionMonitor>();
        var monitor = Singleton<ConnectionMonitor>.InstanceIn(engine);
        Assert.Same(placed, monitor);
        Assert.Equal("ConnectionMonitor", placed.SceneObject.Name);
        // Adoption changes the name but not the lifetime, so the load below destroys the placed
        // object and the next read has to create one, which does survive.
        Assert.False(placed.SceneObject.SurvivesSceneLoad);

        engine.LoadScene("Next");
        Assert.False(placed.IsAlive);
        var created = Singleton<ConnectionMonitor>.InstanceIn(engine);
        Assert.NotSame(placed, created);
        Assert.True(created.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Several_copies_are_logged_all_destroyed_and_replaced_by_a_new_one()
    {
        var a = engine.CreateSceneObject("a").AddComponent<ConnectionMonitor>();
        var b = engine.CreateSceneObject("b").AddComponent<ConnectionMonitor>();
        var monitor = Singleton<ConnectionMonitor>.InstanceIn(engine);

        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.False(a.SceneObject.IsAlive);
        // The scene is searched again here because the returned monitor alone would not show
        // whether a copy was left behind.
        Assert.Same(monitor, Assert.Single(engine.FindAll<ConnectionMonitor>()));
        Assert.True(monitor.SceneObject.SurvivesSceneLoad);
        // Two copies give one error entry for the class, not one for each copy.
        Assert.Equal(new ConsoleEntry(LogLevel.Error, MULTIPLE), Assert.Single(engine.Console.Entries));
    }

    [Fact]
    public void A_destroyed_instance_counts_as_none_and_the_next_read_creates_another()
    {
        var first = Singleton<ConnectionMonitor>.InstanceIn(engine);
        first.SceneObject.Destroy();
        var second = Singleton<ConnectionMonitor>.InstanceIn(engine);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void The_monitor_follows_pause_and_focus()
    {
        var monitor = Singleton<ConnectionMonitor>.InstanceIn(engine);
        // Background is true only while the game is both paused and without focus: pausing alone
        // leaves it false, losing focus as well sets it, and resuming without focus clears it
        // again.
        Assert.Equal((false, true, false), Flags(monitor));
        engine.SetPaused(true);
        Assert.Equal((true, true, false), Flags(monitor));
        engine.SetFocus(false);
        Assert.Equal((true, false, true), Flags(monitor));
        engine.SetPaused(false);
        Assert.Equal((false, false, false), Flags(monitor));
    }

    private static (bool Pause, bool Focus, bool Background) Flags(ConnectionMonitor m) => (m._isPause, m._isFocus, m._isBackground);
}

[Collection(ProcessWide.NAME)]
public sealed class StaticFacadeTests
{
    [Fact]
    public void The_static_singleton_lives_in_the_current_game_engine()
    {
        var first = global::Zorv.Engine.Engine.Start(new ManualClock());
        var a = Singleton<ConnectionMonitor>.Instance;
        Assert.Same(first, a.Engine);
        Assert.Same(a, ConnectionMonitor.Instance);

        // Starting a second engine ends the objects of the first, so the next read must look in
        // the new engine and not hand back the dead monitor.
        var second = global::Zorv.Engine.Engine.Start(new ManualClock());
        var b = ConnectionMonitor.Instance;
        Assert.False(a.IsAlive);
        Assert.Same(second, b.Engine);
    }

    [Fact]
    public void The_static_engine_runs_over_a_replaceable_core()
    {
        // The clock stands exactly 100 seconds after the Unix epoch, which makes the expected
        // readings 100 seconds and 100 * 1000 = 100,000 milliseconds.
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddSeconds(100));
        var platform = new EngineCore(clock);
        var previous = ClientEngine.ReplaceCore(new ClientEngineCore(clock, () => platform));
        try
        {
            Assert.Equal(100, ClientEngine.GetCurrentSeconds());
            Assert.Equal(100_000, ClientEngine.GetCurrentMilliseconds());
            Assert.Same(clock, ClientEngine.Clock);
            var ran = new TaskCompletionSource();
            Assert.True(ClientEngine.RunTask(ran.SetResult));
            Bound.Done(ran.Task);
            Assert.Equal(5, ClientEngine.globalQuestTimeoutSeconds);
            platform.Quit();
            // Once the platform has quit, a task is refused through the return value and not by an
            // exception.
            Assert.False(ClientEngine.RunTask(() => { }));
            ClientEngine.Close();
        }
        finally
        {
            // The core is static, so it is restored even when an assertion fails; otherwise later
            // tests in the process would run on this one.
            ClientEngine.ReplaceCore(previous);
        }
    }
}
