namespace Zorv.Desktop.Demo;

/// <summary>The player of the humanoid's clip table, timed by the meter.</summary>
internal sealed class HumanoidAnimation : BaseAnimation
{
    public HumanoidAnimation()
    {
        animationFileName = Baking.HumanoidBaker.MODEL;
        isLoop = true;
    }

    protected override void OnUpdate()
    {
        AnimationMeter.Current.Enter(AnimationMeter.Part.Player);
        base.OnUpdate();
    }
}
