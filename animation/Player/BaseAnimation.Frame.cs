using Zorv.Engine;

public partial class BaseAnimation
{
    /// <summary>
    /// The per-frame step: freeze, blend ramp, then the end of a clip that does not loop, reached
    /// when the clip time that the shader plays reaches the clip's length.
    /// </summary>
    internal void Step(float frameDuration)
    {
        if (resting)
        {
            // Woken: the frames slept through count, this one is added below.
            timerValue += (float)(Engine.Time.TotalTime - restedAt - frameDuration);
            resting = false;
        }
        Renderer? renderer = FindRenderer();
        if (isFrezz && renderer is not null)
        {
            // The shader's clock and the offsets cancel, so the pose holds (the clip blending out too).
            shownOff = renderer.GetFloat(ANIM_OFF) - frameDuration;
            renderer.SetFloat(ANIM_OFF, shownOff);
            if (isBlend)
            {
                shownOldOff = renderer.GetFloat(OLD_ANIM_OFF) - frameDuration;
                renderer.SetFloat(OLD_ANIM_OFF, shownOldOff);
            }
        }
        if (isBlend)
        {
            if (renderer is null)
            {
                isBlend = false;
            }
            else
            {
                float blend = renderer.GetFloat(BLEND) + frameDuration * blendSpeed;
                if (blend >= 1f)
                {
                    blend = 1f;
                    isBlend = false;
                }
                renderer.SetFloat(BLEND, blend);
                shownBlend = blend;
            }
        }
        timerValue += frameDuration;
        if (!isLoop && renderer is not null && shownPause < 0.5f && AtEnd())
        {
            renderer.SetFloat(PAUSE, 1f);
            shownPause = 1f;
        }
    }

    /// <summary>
    /// With no freeze, blend or coming end to watch, the player sleeps: a crowd that plays looping
    /// clips costs nothing per frame, the shader plays them from the values alone. A clip that does
    /// not loop wakes it shortly before its end, which the frames then watch for.
    /// </summary>
    private void RestIfIdle()
    {
        if (isFrezz || isBlend)
        {
            return;
        }
        if (!isLoop && shownPause < 0.5f && render is not null)
        {
            if (playing is null)
            {
                return;
            }
            float left = shownSpeed > 0f ? (maxTime - ClipTime(Engine.Time.TimeSinceSceneLoad)) / shownSpeed : float.PositiveInfinity;
            if (left <= WAKE_BEFORE_END)
            {
                return;
            }
            SleepFor(left - WAKE_BEFORE_END);
        }
        else
        {
            Sleep();
        }
        Rested();
    }

    private void Rested()
    {
        resting = true;
        restedAt = Engine.Time.TotalTime;
    }

    // Before the first clip there is no clip time: the editor's loop flag holds the pose after a frame.
    private bool AtEnd() => playing is null ? timer > maxTime : ClipTime(Engine.Time.TimeSinceSceneLoad) >= maxTime;

    // Seconds of scene time before a clip's end at which a sleeping player starts watching it.
    private const float WAKE_BEFORE_END = 0.05f;
    private float timerValue;
    private bool resting;
    private double restedAt;
}
