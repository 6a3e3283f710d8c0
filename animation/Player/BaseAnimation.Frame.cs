using Zorv.Engine;

public partial class BaseAnimation
{
    /// <summary>
    /// The per-frame step: freeze, blend ramp, then the end of a clip that does not loop, reached
    /// when the clip time that the shader plays reaches the clip's length.
    /// </summary>
    internal void Step(float frameDuration)
    {
        Renderer? renderer = FindRenderer();
        if (isFrezz && renderer is not null)
        {
            // The shader's clock and the offsets cancel, so the pose holds (the clip blending out too).
            renderer.ReadValues(frezzblock!);
            frezzblock!.SetFloat(ANIM_OFF, frezzblock.GetFloat(ANIM_OFF) - frameDuration);
            if (isBlend)
            {
                frezzblock.SetFloat(OLD_ANIM_OFF, frezzblock.GetFloat(OLD_ANIM_OFF) - frameDuration);
            }
            Apply(renderer, frezzblock);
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
                Apply(renderer, blendblock);
            }
        }
        timer += frameDuration;
        if (!isLoop && renderer is not null && shownPause < 0.5f && AtEnd())
        {
            renderer.ReadValues(changeblock);
            changeblock.SetFloat(PAUSE, 1f);
            Apply(renderer, changeblock);
        }
    }

    // Before the first clip there is no clip time: the editor's loop flag holds the pose after a frame.
    private bool AtEnd() => playing is null ? timer > maxTime : ClipTime(Engine.Time.TimeSinceSceneLoad) >= maxTime;
}
