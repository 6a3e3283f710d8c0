/*
 * Drives the clip player through a Rig, whose indexer reads the values the player has written for
 * the shader. A test starts clips with changeAnimation, advances the scene by frames of 0.25 s
 * unless it gives another length, and checks those values. The test table lays its clips end to
 * end: idle 0 to 2, walk 2 to 3, run 3 to 4.5, jump 4.5 to 5.5. ANIM_START and ANIM_END hold these
 * bounds, while clip time is (scene time + ANIM_OFF) x SPEED.
 */
using Zorv.Engine;

namespace Zorv.Animation.Tests;

public class BaseAnimationTests
{
    [Fact]
    public void Clip_table_is_read_when_the_component_is_created()
    {
        var rig = new Rig();

        Assert.True(rig.Anim.HasAnimationData("run"));
        Assert.Equal("run", rig.Anim.HasAnimation("run"));
        Assert.Equal(1.5f, rig.Anim.AnimLength("run"));
        Assert.Equal("", rig.Anim.HasAnimation("fly"));
        Assert.Equal(0f, rig.Anim.AnimLength("fly"));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Had the default table been read first, "run" would be known. One error after a clip change
    /// and three frames shows that a failed read is not tried again each frame. No clip ever
    /// starts, so the pause comes from the loop flag passed to the rig.
    /// </summary>
    [Fact]
    public void Table_named_before_the_first_frame_is_the_only_one_read_and_a_missing_one_is_reported_once()
    {
        var rig = new Rig(isLoop: false);

        rig.Anim.animationFileName = "nobody";
        rig.Anim.changeAnimation("run", 0f, true);
        rig.Frames(3);

        string error = Assert.Single(rig.Errors);
        Assert.Contains("\"AnimationData/nobodyAnimationData\"", error);
        Assert.Contains("not found", error);
        Assert.False(rig.Anim.HasAnimationData("run"));
        Assert.Equal(1f, rig[BaseAnimation.PAUSE]);
    }

    [Fact]
    public void Renamed_table_replaces_the_one_read_and_a_bad_line_is_reported_with_where()
    {
        var rig = new Rig();
        // This query makes the player read its default table, so the rename below has something to
        // replace.
        Assert.True(rig.Anim.HasAnimationData("run"));

        rig.Anim.animationFileName = "broken";
        rig.Anim.changeAnimation("idle", 0f, false);
        rig.Frames(3);

        string error = Assert.Single(rig.Errors);
        Assert.Contains("\"AnimationData/brokenAnimationData\", line 2", error);
        Assert.Contains("\"zero\"", error);
        // The clip on the line before the bad one survives and can be played. The walk of the
        // default table must be gone, which proves that the old entries were dropped and not
        // merged.
        Assert.True(rig.Anim.HasAnimationData("idle"));
        Assert.False(rig.Anim.HasAnimationData("walk"));
        Assert.Equal(2f, rig[BaseAnimation.ANIM_END]);
    }

    [Fact]
    public void Clip_change_writes_the_stretch_and_the_offset_on_the_scene_clock()
    {
        var rig = new Rig();
        rig.Frames(12);

        rig.Anim.changeAnimation("run", 0.5f, false);

        // These are the bounds of "run" in the table; that the scene time is also 3 here is a
        // coincidence. Only the offset depends on the clock: at time 3 it gives clip time 3 - 3 +
        // 0.5 = 0.5.
        Assert.Equal(3f, rig[BaseAnimation.ANIM_START]);
        Assert.Equal(4.5f, rig[BaseAnimation.ANIM_END]);
        Assert.Equal(-3f + 0.5f, rig[BaseAnimation.ANIM_OFF]);
        Assert.Equal(0f, rig[BaseAnimation.PAUSE]);
        // A change without blending must not write the blend value at all, so the renderer has no
        // value of its own for it.
        Assert.False(rig.Renderer.OwnValues.Contains(BaseAnimation.BLEND));
        Assert.Equal(1.5f, rig.Anim.maxTime);
        Assert.Equal(0f, rig.Anim.timer);
        Assert.True(rig.Anim.isLoop);
    }

    [Fact]
    public void Unknown_clip_changes_nothing()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("walk", 0f, false);
        rig.Frames(2);

        // Blending is requested so that isBlend would reveal a half-done change. The start of walk
        // and a timer still at two frames show that the old clip plays on.
        rig.Anim.changeAnimation("fly", 0f, true);

        Assert.Equal(2f, rig[BaseAnimation.ANIM_START]);
        Assert.Equal(0.5f, rig.Anim.timer);
        Assert.False(rig.Anim.isBlend);
    }

    /// <summary>
    /// The ramp rises by 0.8 a second: four frames give 0.8 and the fifth reaches 1. The last three
    /// frames check that it does not overshoot. The OLD_ values are those idle had before the
    /// change, with offset 0 because it started at time 0.
    /// </summary>
    [Fact]
    public void Blend_ramp_reaches_exactly_one_after_one_and_a_quarter_seconds()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("idle", 0f, false);
        rig.Frames(4);

        rig.Anim.changeAnimation("walk", 0f, true);

        Assert.Equal(0f, rig[BaseAnimation.OLD_ANIM_START]);
        Assert.Equal(2f, rig[BaseAnimation.OLD_ANIM_END]);
        Assert.Equal(0f, rig[BaseAnimation.OLD_ANIM_OFF]);
        Assert.Equal(0f, rig[BaseAnimation.BLEND]);
        rig.Frames(4);
        Assert.InRange(rig[BaseAnimation.BLEND], 0.79f, 0.81f);
        Assert.True(rig.Anim.isBlend);
        rig.Frames(1);
        Assert.Equal(1f, rig[BaseAnimation.BLEND]);
        Assert.False(rig.Anim.isBlend);
        rig.Frames(3);
        Assert.Equal(1f, rig[BaseAnimation.BLEND]);
    }

    [Fact]
    public void Blend_ramp_ends_at_exactly_one_with_uneven_frames()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("idle", 0f, false);
        rig.Anim.changeAnimation("walk", 0f, true);

        // Steps of 1/60 s do not add up to exactly 1 in floating point. The 80 frames last about
        // 1.33 s, just beyond the 1.25 s of the ramp, so the final value has to be clamped.
        rig.Frames(80, 1.0 / 60);

        Assert.Equal(1f, rig[BaseAnimation.BLEND]);
        Assert.False(rig.Anim.isBlend);
    }

    [Fact]
    public void Blending_change_during_a_blend_restarts_the_ramp_from_the_clip_being_played()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("idle", 0f, false);
        rig.Anim.changeAnimation("walk", 0f, true);
        rig.Frames(2);

        rig.Anim.changeAnimation("run", 0f, true);

        // The outgoing clip is now walk, the one being played, and no longer idle, from which the
        // first blend came.
        Assert.Equal(2f, rig[BaseAnimation.OLD_ANIM_START]);
        Assert.Equal(3f, rig[BaseAnimation.OLD_ANIM_END]);
        Assert.Equal(0f, rig[BaseAnimation.BLEND]);
        Assert.True(rig.Anim.isBlend);
    }

    [Fact]
    public void Change_without_blending_during_a_blend_lets_the_ramp_go_on()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("idle", 0f, false);
        rig.Anim.changeAnimation("walk", 0f, true);
        rig.Frames(2);
        float before = rig[BaseAnimation.BLEND];

        rig.Anim.changeAnimation("run", 0f, false);
        rig.Frames(1);

        // The outgoing clip is still idle: a change without blending replaces only the incoming
        // side and leaves the running ramp alone.
        Assert.Equal(0f, rig[BaseAnimation.OLD_ANIM_START]);
        Assert.True(rig[BaseAnimation.BLEND] > before);
        Assert.True(rig.Anim.isBlend);
    }

    /// <summary>
    /// Lowering the offset by each frame's length keeps scene time + offset constant, which holds
    /// the pose. After Resume the offset stays where it is, so the clip goes on from the frozen
    /// pose without a jump.
    /// </summary>
    [Fact]
    public void Freezing_for_two_seconds_lowers_the_offset_by_two_and_the_timer_runs_on()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("idle", 0f, false);
        float off = rig[BaseAnimation.ANIM_OFF];

        rig.Anim.Frezz();
        rig.Frames(8);

        Assert.Equal(off - 2f, rig[BaseAnimation.ANIM_OFF]);
        Assert.Equal(2f, rig.Anim.timer);

        rig.Anim.Resume();
        rig.Frames(4);
        Assert.Equal(off - 2f, rig[BaseAnimation.ANIM_OFF]);
    }

    [Fact]
    public void Clip_change_clears_the_freeze()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("idle", 0f, false);
        rig.Anim.Frezz();
        rig.Frames(2);

        rig.Anim.changeAnimation("walk", 0f, false);
        rig.Frames(2);

        Assert.False(rig.Anim.isFrezz);
        // Walk started at scene time 0.5, which gives this offset. Had the freeze survived the
        // change, two more frames would have lowered it to -1.
        Assert.Equal(-0.5f, rig[BaseAnimation.ANIM_OFF]);
    }

    /// <summary>
    /// In each row off + frames x 0.25 x speed is exactly 1, the length of the jump, as in 0.5 + 2
    /// x 0.25 x 1. The pause must come on that frame and not one earlier.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 4)]      // a clip of 1 s at 0.25 s frames: held once its clip time reaches 1
    [InlineData(1f, 0.5f, 2)]    // started half-way in: half the time
    [InlineData(2f, 0f, 2)]      // twice as fast: before the shader wraps to the start
    [InlineData(0.5f, 0f, 8)]    // half as fast: not cut short
    public void Clip_that_does_not_loop_is_held_when_the_shader_reaches_its_end(float speed, float off, int frames)
    {
        var rig = new Rig();
        // Starting at a scene time other than zero shows that the end is measured from the start
        // of the clip.
        rig.Frames(3);
        rig.Anim.changeSpeed(speed);
        rig.Anim.changeAnimation("jump", off, false);

        rig.Frames(frames - 1);
        Assert.Equal(0f, rig[BaseAnimation.PAUSE]);
        rig.Frames(1);
        Assert.Equal(1f, rig[BaseAnimation.PAUSE]);

        rig.Anim.changeAnimation("idle", 0f, false);
        Assert.Equal(0f, rig[BaseAnimation.PAUSE]);
        rig.Frames(20);
        Assert.Equal(0f, rig[BaseAnimation.PAUSE]);
    }

    [Fact]
    public void Frozen_one_shot_is_not_snapped_to_its_end()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("jump", 0f, false);
        rig.Frames(2);
        rig.Anim.Frezz();

        // Three seconds pass, far more than the jump lasts, but its clip time stays at 0.5. The
        // end test must therefore follow clip time and not the timer, which runs on during a
        // freeze. Two frames after Resume bring it to 1.
        rig.Frames(12);

        Assert.Equal(0f, rig[BaseAnimation.PAUSE]);
        rig.Anim.Resume();
        rig.Frames(1);
        Assert.Equal(0f, rig[BaseAnimation.PAUSE]);
        rig.Frames(1);
        Assert.Equal(1f, rig[BaseAnimation.PAUSE]);
    }

    [Fact]
    public void Held_one_shot_stays_held_while_it_blends_out()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("jump", 0f, false);
        rig.Frames(5);
        Assert.Equal(1f, rig[BaseAnimation.PAUSE]);

        rig.Anim.changeAnimation("walk", 0f, true);

        // The stretch blending out shrinks to the end of the jump, where the shader holds it.
        Assert.Equal(5.5f, rig[BaseAnimation.OLD_ANIM_START]);
        Assert.Equal(5.5f, rig[BaseAnimation.OLD_ANIM_END]);
        Assert.Equal(0f, rig[BaseAnimation.BLEND]);
    }

    [Fact]
    public void Frozen_clip_stays_where_it_stopped_while_it_blends_out()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("run", 0f, false);
        rig.Frames(3);
        rig.Anim.Frezz();
        rig.Frames(4);

        rig.Anim.changeAnimation("walk", 0f, true);

        // Run had played 0.75 s when it was frozen, so it stands at 3 + 0.75. Equal bounds leave
        // the shader no stretch to move through during the blend.
        Assert.Equal(3.75f, rig[BaseAnimation.OLD_ANIM_START], 4);
        Assert.Equal(3.75f, rig[BaseAnimation.OLD_ANIM_END], 4);
    }

    /// <summary>
    /// Keeping clip time across a change from v to s needs a new offset of (t + off) x v / s - t.
    /// In the first row run has played 0.5 s at t = 10, so its offset goes from -9.5 to about
    /// -9.583. The last row plays backwards.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 1.2f)]
    [InlineData(3600f, 1f, 1.2f)]
    [InlineData(10f, 1.5f, 0.5f)]
    [InlineData(200f, 0.7f, 2.5f)]
    [InlineData(50f, 1f, -1f)]
    public void Speed_change_keeps_the_clip_time_of_the_clip_and_of_the_clip_blending_out(float age, float v, float s)
    {
        var rig = new Rig();
        rig.Anim.changeSpeed(v);
        // Four frames are left out here because they follow below, so the speed changes at scene
        // time age.
        rig.Frames((int)(age / 0.25f) - 4);
        rig.Anim.changeAnimation("idle", 0.3f, false);
        rig.Frames(2);
        rig.Anim.changeAnimation("run", 0f, true);
        rig.Frames(2);
        float t = rig.Core.Time.TimeSinceSceneLoad;
        float clip = (t + rig[BaseAnimation.ANIM_OFF]) * rig[BaseAnimation.SPEED];
        float old = (t + rig[BaseAnimation.OLD_ANIM_OFF]) * rig[BaseAnimation.SPEED];

        rig.Anim.changeSpeed(s);

        Assert.Equal(s, rig[BaseAnimation.SPEED]);
        // The offset is about as large as the scene time, so its rounding error grows with t: at
        // 3600 s the tolerance is 0.00072. Dividing by a smaller speed magnifies the error by v /
        // s.
        float tolerance = 2e-7f * t * MathF.Max(1f, MathF.Abs(v / s));
        Assert.Equal(clip, (t + rig[BaseAnimation.ANIM_OFF]) * s, tolerance);
        Assert.Equal(old, (t + rig[BaseAnimation.OLD_ANIM_OFF]) * s, tolerance);
        Assert.Equal(1.5f, rig.Anim.maxTime);
    }

    /// <summary>
    /// At speed 0 clip time is 0 for any offset, so no offset can preserve it and v / s would
    /// divide by zero.
    /// </summary>
    [Fact]
    public void Speed_change_to_zero_keeps_the_offset()
    {
        var rig = new Rig();
        rig.Frames(4);
        rig.Anim.changeAnimation("run", 0f, false);
        float off = rig[BaseAnimation.ANIM_OFF];

        rig.Anim.changeSpeed(0f);

        Assert.Equal(off, rig[BaseAnimation.ANIM_OFF]);
        Assert.Equal(0f, rig[BaseAnimation.SPEED]);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void Before_the_first_clip_the_editor_loop_flag_decides_the_pause(bool isLoop, float pause)
    {
        var rig = new Rig(isLoop);

        rig.Frames(1);

        Assert.Equal(pause, rig[BaseAnimation.PAUSE]);
    }

    [Fact]
    public void Renderer_added_after_the_player_is_found_at_first_use()
    {
        Rig.UseTestData();
        var core = new EngineCore(new ManualClock());
        var model = core.CreateSceneObject("late");
        var anim = model.AddComponent<BaseAnimation>();
        // With no renderer yet, both this change and the step must pass without an exception. The
        // later change has to look for the renderer again and not remember that there was none.
        anim.changeAnimation("idle", 0f, false);
        core.Step(0.25);

        var renderer = model.AddComponent<Renderer>();
        anim.changeAnimation("walk", 0f, false);

        Assert.Equal(2f, renderer.GetFloat(BaseAnimation.ANIM_START));
    }
}
