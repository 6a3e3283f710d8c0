/*
 * Supplies components for the lifecycle and routine tests. `Probe` records each engine call as
 * text for tests to compare in order, can run a test's action during update, and offers a routine
 * that logs its progress by frame. `Thrower` fails on create and update to show how the engine
 * handles exceptions.
 */
using System.Collections;

namespace Zorv.Engine.Tests;

/// <summary>A component that writes down every engine call it receives.</summary>
internal class Probe : Component
{
    public List<string> Calls { get; } = [];

    public Action<Probe>? OnUpdateDo { get; set; }

    protected override void OnCreate() => Calls.Add("create");
    protected override void OnEnable() => Calls.Add("enable");
    protected override void OnDisable() => Calls.Add("disable");
    protected override void OnStart() => Calls.Add("start");
    protected override void OnFixedUpdate() => Calls.Add("fixed");
    protected override void OnUpdate()
    {
        Calls.Add("update");
        // Runs after the entry is written, so the action already finds this update in `Calls`.
        OnUpdateDo?.Invoke(this);
    }
    protected override void OnApplicationPause(bool paused) => Calls.Add("pause:" + paused);
    protected override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus:" + hasFocus);
    protected override void OnApplicationQuit() => Calls.Add("quit");
    protected override void OnDestroy() => Calls.Add("destroy");

    /// <summary>
    /// Logs before each wait, so a count of 2 gives tick0, tick1 and then the end line after the
    /// second wait.
    /// </summary>
    public IEnumerator Ticker(List<string> log, Wait wait, int count)
    {
        for (var i = 0; i < Count(count); i++)
        {
            log.Add("tick" + i + "@" + Engine.Time.FrameCount);
            yield return wait;
        }
        log.Add("end@" + Engine.Time.FrameCount);
    }

    private static int Count(int n) => n;
}

internal sealed class OtherProbe : Probe;

internal sealed class Thrower : Component
{
    protected override void OnCreate() => throw new InvalidOperationException("broken on create");
    protected override void OnUpdate() => throw new InvalidOperationException("broken on update");
}
