using System.Diagnostics;

namespace Zorv.Desktop.Demo;

/// <summary>Animation events timed by the meter.</summary>
internal sealed class MeteredAnimatorEvent : AnimatorEvent
{
    protected override void OnFixedUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        base.OnFixedUpdate();
        AnimationMeter.Current.AddEvents(start);
    }
}
