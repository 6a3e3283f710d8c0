namespace Zorv.Desktop.Demo;

/// <summary>Timed events timed by the meter.</summary>
internal sealed class MeteredAnimatorEvent : AnimatorEvent
{
    protected override void OnFixedUpdate()
    {
        AnimationMeter.Current.Enter(AnimationMeter.Part.Events);
        base.OnFixedUpdate();
    }
}
