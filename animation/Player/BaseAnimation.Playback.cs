using Zorv.Engine;

public partial class BaseAnimation
{
    // The clip played and the clip blending out, by name, for the mount points that follow them.
    private string? clipName;
    private animationData? playing;
    private string? oldClipName;
    private animationData? oldPlaying;

    // The shader values as the player last applied them, so that a frame's checks read no values back.
    private float shownOff, shownSpeed = 1f, shownOldStart, shownOldEnd, shownOldOff, shownBlend = 1f, shownPause;

    /// <summary>
    /// Seconds into the current clip that the shader plays at scene time t, before it wraps into the
    /// clip: (t + "_AnimOff") x "_Speed".
    /// </summary>
    internal float ClipTime(float t) => (t + shownOff) * shownSpeed;

    /// <summary>
    /// Where the shader is in the clip played and in the clip blending out, in seconds into each, with
    /// the blend weight; false before the first clip.
    /// </summary>
    internal bool TrackTimes(float t, out TrackTime now, out TrackTime old, out float blend)
    {
        old = default;
        blend = 1f;
        if (playing is null)
        {
            now = default;
            return false;
        }
        float length = playing.endNum - playing.startNum;
        now = new TrackTime(clipName!, shownPause > 0.5f ? length : Wrap(ClipTime(t), length), playing.isLoop);
        if (oldPlaying is not null && shownBlend < 1f)
        {
            blend = Math.Clamp(shownBlend, 0f, 1f);
            float oldLength = shownOldEnd - shownOldStart;
            // A stretch of no length is a held pose: the point of the timeline where the old clip stopped.
            float at = oldLength > 0f ? shownOldStart + Wrap((t + shownOldOff) * shownSpeed, oldLength) : shownOldStart;
            old = new TrackTime(oldClipName!, at - oldPlaying.startNum, oldPlaying.isLoop);
        }
        return true;
    }

    /// <summary>
    /// Makes the current clip the one blending out. A clip held at its end or frozen keeps its pose:
    /// its stretch shrinks to the one point of the timeline that it shows, which the shader holds.
    /// </summary>
    private void BlendOutCurrent(float t, bool frozen)
    {
        float start = changeblock.GetFloat(ANIM_START);
        float end = changeblock.GetFloat(ANIM_END);
        float off = changeblock.GetFloat(ANIM_OFF);
        float pause = changeblock.GetFloat(PAUSE);
        float length = end - start;
        if (playing is not null && length > 0f && (pause > 0.5f || frozen))
        {
            float at = pause > 0.5f ? end : start + Wrap((t + off) * changeblock.GetFloat(SPEED), length);
            start = end = at;
        }
        changeblock.SetFloat(OLD_ANIM_START, start);
        changeblock.SetFloat(OLD_ANIM_END, end);
        changeblock.SetFloat(OLD_ANIM_OFF, off);
        changeblock.SetFloat(BLEND, 0f);
        isBlend = true;
        oldClipName = clipName;
        oldPlaying = playing;
    }

    /// <summary>Applies a set to the renderer and remembers what the shader now sees.</summary>
    private void Apply(Renderer? renderer, MaterialValues set)
    {
        if (renderer is null)
        {
            return;
        }
        renderer.ApplyValues(set);
        shownOff = set.GetFloat(ANIM_OFF);
        shownSpeed = set.GetFloat(SPEED);
        shownOldStart = set.GetFloat(OLD_ANIM_START);
        shownOldEnd = set.GetFloat(OLD_ANIM_END);
        shownOldOff = set.GetFloat(OLD_ANIM_OFF);
        shownBlend = set.Contains(BLEND) ? set.GetFloat(BLEND) : 1f;
        shownPause = set.GetFloat(PAUSE);
    }

    /// <summary>A clip time wrapped into [0, length), as the shader wraps it.</summary>
    private static float Wrap(float t, float length) => length > 0f ? t - length * MathF.Floor(t / length) : 0f;
}
