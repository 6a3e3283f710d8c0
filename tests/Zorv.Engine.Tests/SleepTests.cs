/*
 * Checks how the engine's fixed, update and late walks treat components that sleep, wake or are
 * destroyed, and how renderers keep their own values and report visibility. Sleeper exposes the
 * protected sleep calls of Component and writes each frame call to a log, which Make shares
 * between the sleepers of a test so that one list shows the order across them. A test usually
 * steps once, puts some to sleep, clears the log, then steps again and compares. Step takes
 * seconds, and a step of zero still runs the update and late walks.
 */
namespace Zorv.Engine.Tests;

/// <summary>A component that logs its frame calls under its name and can be told to sleep or wake.</summary>
internal sealed class Sleeper : Component
{
    public List<string> Log { get; set; } = [];
    public string Tag { get; set; } = "";
    public Action<Sleeper>? OnUpdateDo { get; set; }

    public void Rest() => Sleep();
    public void RestFor(float seconds) => SleepFor(seconds);
    public void RestForFixedSteps(long steps) => SleepForFixedSteps(steps);
    public long Passed => FixedStepsPassed;
    /// <summary>
    /// Runs after the log entry is written, inside the fixed walk, so it can look at other
    /// components while the walk is halfway.
    /// </summary>
    public Action<Sleeper>? OnFixedDo { get; set; }
    public void Rouse() => Wake();
    public bool IsSleeping => Sleeping;

    protected override void OnFixedUpdate()
    {
        Log.Add(Tag + ":fixed");
        OnFixedDo?.Invoke(this);
    }
    protected override void OnUpdate()
    {
        Log.Add(Tag + ":update");
        OnUpdateDo?.Invoke(this);
    }
    protected override void OnLateUpdate() => Log.Add(Tag + ":late");
}

public class SleepTests
{
    private readonly EngineCore engine = new(new ManualClock());
    private readonly List<string> log = [];

    /// <summary>
    /// Creates one object per tag in the order given, which is therefore the registration order,
    /// and points them all at the same log.
    /// </summary>
    private Sleeper[] Make(params string[] tags) =>
        [.. tags.Select(t => { var s = engine.CreateSceneObject(t).AddComponent<Sleeper>(); s.Tag = t; s.Log = log; return s; })];

    [Fact]
    public void A_sleeper_gets_no_calls_until_woken_then_every_kind_again()
    {
        // With the fixed step equal to the frame time, each frame below runs one fixed step, so
        // all three kinds of call can be checked.
        engine.Time.FixedStep = 0.1f;
        Sleeper[] s = Make("a");
        engine.Step(0.1);
        s[0].Rest();
        log.Clear();
        engine.Step(0.1);
        engine.Step(0.1);
        Assert.Empty(log);
        Assert.Equal(1, engine.SleepingCount);

        s[0].Rouse();
        engine.Step(0.1);
        Assert.Equal(["a:fixed", "a:update", "a:late"], log);
        Assert.Equal(0, engine.SleepingCount);
    }

    [Fact]
    public void Woken_ones_keep_their_registration_order()
    {
        Sleeper[] s = Make("a", "b", "c", "d");
        engine.Step(0.0);
        s[3].Rest();
        s[1].Rest();
        engine.Step(0.0);
        s[3].Rouse();
        s[1].Rouse();
        log.Clear();
        engine.Step(0.0);
        // They fell asleep and woke in the order d, b, yet the walk calls a, b, c, d: waking
        // restores the old place and does not append.
        Assert.Equal(["a:update", "b:update", "c:update", "d:update"], log.Where(l => l.EndsWith(":update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Woken_during_a_walk_it_is_called_there_only_when_the_walk_has_not_reached_it()
    {
        Sleeper[] s = Make("a", "b", "c");
        engine.Step(0.0);
        s[0].Rest();
        s[2].Rest();
        engine.Step(0.0);
        // b wakes a (behind it) and c (ahead of it) during the frame walk.
        s[1].OnUpdateDo = _ => { s[0].Rouse(); s[2].Rouse(); };
        log.Clear();
        engine.Step(0.0);
        // The update walk is at b when both wake: a's turn has passed, so it has no update, while
        // c's is still ahead. The late walk starts afterwards and therefore calls all three.
        Assert.Equal(["b:update", "c:update", "a:late", "b:late", "c:late"], log);
    }

    [Fact]
    public void Sleeping_in_its_own_call_takes_effect_from_the_next_call()
    {
        Sleeper[] s = Make("a");
        s[0].OnUpdateDo = me => me.Rest();
        engine.Step(0.0);
        // There is no "a:late": the sleep began during the update, so the late walk of the same
        // frame already skips it.
        Assert.Equal(["a:update"], log);
        Assert.True(s[0].IsSleeping);
    }

    [Fact]
    public void A_timed_sleep_wakes_before_the_first_frame_at_its_time_and_a_wake_cancels_it()
    {
        Sleeper[] s = Make("a", "b");
        engine.Step(0.0);
        s[0].RestFor(0.3f);
        s[1].RestFor(0.3f);
        s[1].Rouse();
        // This second sleep has no time limit. If the wake had left the 0.3 second timer running,
        // b would wake with a below.
        s[1].Rest();
        log.Clear();
        engine.Step(0.25);
        Assert.Empty(log);
        // Time since the sleep is now 0.5, past the 0.3 asked for; after the first step it was
        // 0.25, still short of it.
        engine.Step(0.25);
        // Fixed calls are filtered out because this test leaves FixedStep at its default, and
        // their number depends on it.
        Assert.Equal(["a:update", "a:late"], log.Where(l => !l.EndsWith(":fixed", StringComparison.Ordinal)));
        Assert.True(s[1].IsSleeping);
    }

    [Fact]
    public void A_sleep_by_fixed_steps_wakes_for_the_frame_that_runs_that_step()
    {
        engine.Time.FixedStep = 0.1f;
        Sleeper[] s = Make("a");
        engine.Step(0.0);
        s[0].RestForFixedSteps(3);
        log.Clear();
        // 0.15 seconds holds one step of 0.1, so only step 1 runs and the rest of the time carries
        // over.
        engine.Step(0.15);
        Assert.Empty(log);
        // Steps 2 and 3 run in this frame: the sleeper has both.
        engine.Step(0.15);
        Assert.Equal(["a:fixed", "a:fixed", "a:update", "a:late"], log);
        Assert.Equal(3, engine.Time.FixedStepCount);
    }

    [Fact]
    public void Fixed_steps_passed_count_the_current_step_only_once_the_walk_reached_the_component()
    {
        engine.Time.FixedStep = 0.1f;
        Sleeper[] s = Make("a", "b", "c");
        var seen = new List<long>();
        s[1].OnFixedDo = _ => seen.AddRange([s[0].Passed, s[1].Passed, s[2].Passed]);
        engine.Step(0.1);
        // Read from inside b's fixed call: a has been walked and b counts the step it is in, but c
        // has not been reached and still reads 0.
        Assert.Equal([1L, 1, 0], seen);
        Assert.Equal(1, s[2].Passed);
    }

    [Fact]
    public void A_sleeper_destroyed_is_no_longer_counted()
    {
        Sleeper[] s = Make("a");
        s[0].Rest();
        s[0].Destroy();
        // The count is read after a further step, without the sleeper ever being woken.
        engine.Step(0.0);
        Assert.Equal(0, engine.SleepingCount);
    }
}

public class RendererValueTests
{
    private readonly EngineCore engine = new(new ManualClock());

    [Fact]
    public void SetFloat_changes_one_own_value_and_the_version()
    {
        Renderer r = engine.CreateSceneObject("r").AddComponent<Renderer>();
        r.SharedMaterial = new Material("m");
        r.SharedMaterial.SetFloat("_A", 1f);
        r.SharedMaterial.SetFloat("_B", 2f);
        // Taken after the material's values are set, so the difference of one below belongs to the
        // renderer's own SetFloat.
        long before = r.ValuesVersion;
        r.SetFloat("_B", 5f);
        Assert.Equal(before + 1, r.ValuesVersion);
        Assert.Equal(1f, r.GetFloat("_A"));
        Assert.Equal(5f, r.GetFloat("_B"));
        // Only _B became the renderer's own value; _A was read through from the shared material.
        Assert.Equal(1, r.OwnValues.Count);
    }

    [Fact]
    public void A_visibility_change_is_told_to_the_object_once()
    {
        SceneObject obj = engine.CreateSceneObject("r");
        Renderer r = obj.AddComponent<Renderer>();
        var told = new List<bool>();
        // Reads r.Visible inside the handler, so the list also shows that the new value is in
        // place before the event is raised.
        obj.VisibilityChanged += o => told.Add(r.Visible);
        Assert.True(r.Visible);
        r.Visible = true;
        r.Visible = false;
        r.Visible = false;
        r.Visible = true;
        // Four assignments give two events, because the first true and the second false repeat the
        // current value.
        Assert.Equal([false, true], told);
    }
}
