using System.Diagnostics;

namespace Zorv.Desktop.Demo;

/// <summary>Mount points timed by the meter.</summary>
internal sealed class MeteredMountData : MountData
{
    protected override void OnUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        base.OnUpdate();
        AnimationMeter.Current.AddMounts(start);
    }
}
