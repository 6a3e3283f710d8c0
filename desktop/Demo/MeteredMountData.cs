using System.Diagnostics;

namespace Zorv.Desktop.Demo;

/// <summary>Mount points timed by the meter: the clock's step and the placing after the frame.</summary>
internal sealed class MeteredMountData : MountData
{
    protected override void OnUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        base.OnUpdate();
        AnimationMeter.Current.AddMounts(start);
    }

    protected override void OnLateUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        base.OnLateUpdate();
        AnimationMeter.Current.AddMounts(start);
    }
}
