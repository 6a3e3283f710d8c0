/*
 * Checks routines, which are iterators that a component starts under a name and the engine resumes
 * as frames pass. A routine runs up to its first yield inside `StartRoutine`; after that `Step`
 * resumes it once its wait is over. The tests read progress from logs whose entries carry the
 * frame number, and cover stopping by name, by owner and by destruction, as well as routines that
 * fail, stop themselves or start others.
 */
using System.Collections;

namespace Zorv.Engine.Tests;

public class RoutineTests
{
    private readonly EngineCore engine = new(new ManualClock());
    private readonly List<string> log = [];

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_each_frame_wait_resumes_once_per_frame()
    {
        var probe = engine.CreateSceneObject("p").AddComponent<Probe>();
        probe.StartRoutine("tick", probe.Ticker(log, Wait.Frame, 2));
        // Logged before any step, hence frame 0.
        Assert.Equal(["tick0@0"], log);

        engine.Step(0.01);
        engine.Step(0.01);
        // The routine ended in frame 2, so this third frame must add nothing.
        engine.Step(0.01);
        Assert.Equal(["tick0@0", "tick1@1", "end@2"], log);
    }

    [Fact]
    public void Yielding_null_waits_one_frame()
    {
        var probe = engine.CreateSceneObject("p").AddComponent<Probe>();
        probe.StartRoutine("n", NullYields());
        engine.Step(0.01);
        // "a" came from the start call and "b" from the one step; "c" would need another frame.
        Assert.Equal(["a", "b"], log);

        IEnumerator NullYields()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            yield return null;
            log.Add("c");
        }
    }

    [Fact]
    public void A_one_second_wait_resumes_at_the_first_frame_at_or_after_the_second()
    {
        var probe = engine.CreateSceneObject("p").AddComponent<Probe>();
        probe.StartRoutine("sec", probe.Ticker(log, Wait.OneSecond, 3));

        // Nine frames make 0.9 seconds, just short of the wait. The tenth must count as the full
        // second, so the frame times may not lose anything by rounding.
        for (var i = 0; i < 9; i++)
        {
            engine.Step(0.1);
        }
        Assert.Equal(["tick0@0"], log);
        engine.Step(0.1);
        Assert.Equal(["tick0@0", "tick1@10"], log);
        // The new wait counts from frame 10: 0.6 seconds is too little, and 1.2 seconds resumes it
        // in frame 12.
        engine.Step(0.6);
        engine.Step(0.6);
        Assert.Equal(["tick0@0", "tick1@10", "tick2@12"], log);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_owners_routines_of_that_name()
    {
        var a = engine.CreateSceneObject("a").AddComponent<Probe>();
        var b = engine.CreateSceneObject("b").AddComponent<Probe>();
        var logB = new List<string>();
        var logOther = new List<string>();
        a.StartRoutine("x", a.Ticker(log, Wait.Frame, 5));
        a.StartRoutine("y", a.Ticker(logOther, Wait.Frame, 5));
        b.StartRoutine("x", b.Ticker(logB, Wait.Frame, 5));

        a.StopRoutine("x");
        engine.Step(0.01);

        // The stopped routine has only its entry from the start call, while the other two gained
        // one in the frame.
        Assert.Single(log);
        Assert.Equal(2, logOther.Count);
        Assert.Equal(2, logB.Count);
        Assert.True(engine.Routines.IsRunning(a, "y"));
        Assert.False(engine.Routines.IsRunning(a, "x"));
    }

    [Fact]
    public void StopAll_and_destroy_end_every_routine_of_the_component()
    {
        var a = engine.CreateSceneObject("a").AddComponent<Probe>();
        var b = engine.CreateSceneObject("b").AddComponent<Probe>();
        a.StartRoutine("x", a.Ticker(log, Wait.Frame, 5));
        a.StartRoutine("y", a.Ticker(log, Wait.Frame, 5));
        b.StartRoutine("x", b.Ticker(log, Wait.Frame, 5));
        a.StopAllRoutines();
        b.SceneObject.Destroy();
        engine.Step(0.01);
        // The three entries come from the start calls; none of the routines ran again in the
        // frame.
        Assert.Equal(3, log.Count);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void A_routine_that_stops_itself_does_not_resume()
    {
        var a = engine.CreateSceneObject("a").AddComponent<Probe>();
        a.StartRoutine("self", SelfStop());
        engine.Step(0.01);
        engine.Step(0.01);
        Assert.Equal(["one", "two"], log);

        IEnumerator SelfStop()
        {
            log.Add("one");
            yield return Wait.Frame;
            log.Add("two");
            // Stopping does not cut the running code short: it goes on to the next yield and is
            // then not resumed.
            a.StopRoutine("self");
            yield return Wait.Frame;
            log.Add("three");
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        var a = engine.CreateSceneObject("a").AddComponent<Probe>();
        // The start call passes without trouble, as the exception comes only when the first frame
        // resumes the routine.
        a.StartRoutine("bad", Bad());
        engine.Step(0.01);
        engine.Step(0.01);
        Assert.Equal(0, engine.Routines.Count);
        // The entry names the routine as well as the error, so a failure can be traced to its
        // source.
        Assert.Contains(engine.Console.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"bad\"") && e.Text.Contains("routine broke"));

        static IEnumerator Bad()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void A_routine_started_inside_a_routine_pass_waits_for_the_next_pass()
    {
        var a = engine.CreateSceneObject("a").AddComponent<Probe>();
        a.StartRoutine("outer", Outer());
        engine.Step(0.01);
        // The inner routine takes its first step within the start call in frame 1, but the pass
        // under way must not resume it as well, or tick1 would show up in the same frame.
        Assert.Equal(["outer", "tick0@1"], log);
        engine.Step(0.01);
        Assert.Equal(["outer", "tick0@1", "tick1@2"], log);

        IEnumerator Outer()
        {
            yield return Wait.Frame;
            log.Add("outer");
            a.StartRoutine("inner", a.Ticker(log, Wait.Frame, 3));
        }
    }

    /// <summary>
    /// Refused when the wait is created, before any routine can yield it. NaN needs its own case
    /// because every ordering comparison with it is false, so a plain check for negative values
    /// lets it through.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Bad_wait_lengths_are_refused(double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Wait.Seconds(seconds));
}
