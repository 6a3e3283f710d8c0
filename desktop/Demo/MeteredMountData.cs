namespace Zorv.Desktop.Demo;

/// <summary>Mount points timed by the meter: the placing after the frame.</summary>
internal sealed class MeteredMountData : MountData
{
    protected override void OnLateUpdate()
    {
        AnimationMeter.Current.Enter(AnimationMeter.Part.Mounts);
        base.OnLateUpdate();
    }
}
