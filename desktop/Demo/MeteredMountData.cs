namespace Zorv.Desktop.Demo;

/// <summary>Mount points timed by the meter: the clock's step and the placing after the frame.</summary>
internal sealed class MeteredMountData : MountData
{
    protected override void OnUpdate()
    {
        AnimationMeter.Current.Enter(AnimationMeter.Part.Mounts);
        base.OnUpdate();
    }

    protected override void OnLateUpdate()
    {
        AnimationMeter.Current.Enter(AnimationMeter.Part.Mounts);
        base.OnLateUpdate();
    }
}
