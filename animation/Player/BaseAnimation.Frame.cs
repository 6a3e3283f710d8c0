using Zorv.Engine;

public partial class BaseAnimation
{
    /// <summary>The per-frame step: freeze, blend ramp, then the end of a clip that does not loop.</summary>
    internal void Step(float frameDuration)
    {
        Renderer? renderer = FindRenderer();
        if (isFrezz && renderer is not null)
        {
            // The shader's clock and the offset cancel, so the pose holds.
            renderer.ReadValues(frezzblock!);
            frezzblock!.SetFloat(ANIM_OFF, frezzblock.GetFloat(ANIM_OFF) - frameDuration);
            renderer.ApplyValues(frezzblock);
        }
        if (isBlend)
        {
            if (renderer is null)
            {
                isBlend = false;
            }
            else
            {
                renderer.ReadValues(blendblock!);
                float blend = blendblock!.GetFloat(BLEND) + frameDuration * blendSpeed;
                if (blend >= 1f)
                {
                    blend = 1f;
                    isBlend = false;
                }
                blendblock.SetFloat(BLEND, blend);
                renderer.ApplyValues(blendblock);
            }
        }
        timer += frameDuration;
        if (timer > maxTime && !isLoop && renderer is not null)
        {
            renderer.ReadValues(changeblock);
            changeblock.SetFloat(PAUSE, 1f);
            renderer.ApplyValues(changeblock);
        }
    }
}
