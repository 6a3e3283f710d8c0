/*
 * Steps a Rig in frames of known length and checks that sleeping changes nothing that can be seen.
 * SleepingCount tells whether the player is being stepped, while the renderer's values, the timer
 * and the mount positions tell what is shown. The shader gets its clip time from the scene clock
 * plus ANIM_OFF, so a looping clip runs on without updates, whereas a freeze, a blend or the end
 * of a one-shot clip needs the player awake.
 */
using Zorv.Engine;

namespace Zorv.Animation.Tests;

/// <summary>
/// Players and mount points that sleep while they have nothing to do: what the shader and the
/// drawn props show stays what a player stepped every frame would show.
/// </summary>
public class RestingTests
{
    [Fact]
    public void A_looping_clip_sleeps_and_its_timer_still_counts_the_frames()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("run", 0f, false);
        rig.Frames(1);
        Assert.Equal(1, rig.Core.SleepingCount);
        float off = rig[BaseAnimation.ANIM_OFF];

        rig.Frames(7);

        // Eight frames of 0.25 s make 2 s, seven of them slept through. Quarter seconds are exact
        // in binary, so the comparison needs no tolerance.
        Assert.Equal(2f, rig.Anim.timer);
        Assert.Equal(off, rig[BaseAnimation.ANIM_OFF]);
    }

    /// <summary>
    /// The end is the clip's one second divided by the speed: 1 / 0.5 gives 2 s, 1 / 2 gives 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1, 1.0)]
    [InlineData(0.5f, 0.1, 2.0)]
    [InlineData(2f, 1.0 / 60, 0.5)]
    public void A_clip_that_does_not_loop_sleeps_and_is_held_at_its_end_on_time(float speed, double frame, double end)
    {
        var rig = new Rig();
        rig.Anim.changeSpeed(speed);
        rig.Anim.changeAnimation("jump", 0f, false);
        bool slept = false;
        double t = 0;
        while (rig[BaseAnimation.PAUSE] == 0f)
        {
            rig.Core.Step(frame);
            t += frame;
            slept |= rig.Core.SleepingCount == 1;
            // This also ends the loop, which would run forever if PAUSE stayed 0.
            Assert.True(t < end + 2 * frame, "held too late");
        }
        Assert.True(slept);
        Assert.True(t >= end - frame, "held too early");
        Assert.True(rig.Anim.ClipTime(rig.Core.Time.TimeSinceSceneLoad) >= rig.Anim.maxTime);
    }

    [Fact]
    public void A_sleeping_player_wakes_for_a_freeze_a_speed_change_and_a_blend()
    {
        var rig = new Rig();
        rig.Anim.changeAnimation("run", 0f, false);
        rig.Frames(4);
        float off = rig[BaseAnimation.ANIM_OFF];

        rig.Anim.Frezz();
        rig.Frames(8);
        // Eight frozen frames of 0.25 s lower the offset by 2, which cancels the 2 s the scene
        // clock gained and holds the pose.
        Assert.Equal(off - 2f, rig[BaseAnimation.ANIM_OFF]);

        rig.Anim.Resume();
        rig.Frames(1);
        rig.Anim.changeAnimation("walk", 0f, true);
        rig.Frames(4);
        // Four frames are 1 s of blending at 0.8 a second. Two more would give 1.2, which is
        // capped at 1, and only then may the player sleep.
        Assert.Equal(0.8f, rig[BaseAnimation.BLEND], 5);
        Assert.Equal(0, rig.Core.SleepingCount);
        rig.Frames(2);
        Assert.Equal(1f, rig[BaseAnimation.BLEND]);
        Assert.Equal(1, rig.Core.SleepingCount);
    }

    [Fact]
    public void Mount_points_are_not_placed_while_their_props_are_hidden_and_placed_when_shown()
    {
        // run: 3 to 4.5 s, 45 records whose x is their number.
        string track = string.Join('\n', Enumerable.Range(0, 45).Select(k => $"run:0:({k},0,0):(0,0,0,1):(1,1,1)"));
        var rig = new Rig();
        var mount = rig.Model.AddComponent<MountData>();
        mount.mountTexts = [TextResource.FromText("hand", track)];
        rig.Anim.mountdata = mount;
        rig.Frames(1);
        Transform point = mount.MountPoints[0];
        Renderer prop = point.SceneObject.AddComponent<Renderer>();
        rig.Anim.changeAnimation("run", 0f, false);
        rig.Frames(1);
        Assert.Equal(7.5f, point.LocalPosition.X, 3);

        prop.Visible = false;
        rig.Frames(2);
        // The clip has moved on to 0.75 s, but the hidden point keeps its place from 0.25 s (0.25
        // * 30 = 7.5).
        Assert.Equal(7.5f, point.LocalPosition.X, 3);

        prop.Visible = true;
        // No frame runs between showing the prop and reading the point, so the place must already
        // be current: 0.75 s * 30 = 22.5.
        Assert.Equal(22.5f, point.LocalPosition.X, 3);
        rig.Frames(1);
        Assert.Equal(30f, point.LocalPosition.X, 3);
    }
}
