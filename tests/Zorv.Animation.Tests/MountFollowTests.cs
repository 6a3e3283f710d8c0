using Zorv.Engine;

namespace Zorv.Animation.Tests;

/// <summary>Mount points that follow the player's clip in the shader's clip time.</summary>
public class MountFollowTests
{
    // run: 3 to 4.5 s on the timeline, looping (45 records); jump: 4.5 to 5.5 s, once (31 records).
    // A record's x is its number, so a mount point's x is the record position it shows.
    private static readonly string track = string.Join('\n',
        Enumerable.Range(0, 45).Select(k => $"run:0:({k},0,0):(0,0,0,1):(1,1,1)")
            .Concat(Enumerable.Range(0, 31).Select(k => $"jump:0:({k},0,0):(0,0,0,1):(1,1,1)")));

    private static (Rig rig, MountData mount) Follower()
    {
        var rig = new Rig();
        var mount = rig.Model.AddComponent<MountData>();
        mount.mountTexts = [TextResource.FromText("hand", track)];
        rig.Anim.mountdata = mount;
        rig.Frames(4);
        return (rig, mount);
    }

    private static float Shown(MountData mount) => mount.MountPoints[0].LocalPosition.X;

    [Theory]
    [InlineData(1f, 0f, 2, 15f)]     // speed 1: no lag behind the shader
    [InlineData(2f, 0f, 2, 30f)]     // scaled by the speed
    [InlineData(0.5f, 0f, 3, 11.25f)]
    [InlineData(1f, 0.5f, 1, 22.5f)] // started at the clip's offset
    [InlineData(1f, 0f, 7, 7.5f)]    // 1.75 s: wrapped into the loop
    public void Track_runs_in_the_clip_time_of_the_shader(float speed, float off, int frames, float expected)
    {
        var (rig, mount) = Follower();
        rig.Anim.changeSpeed(speed);
        rig.Anim.changeAnimation("run", off, false);

        rig.Frames(frames);

        Assert.Equal(expected, Shown(mount), 3);
        float clipTime = rig.Anim.ClipTime(rig.Core.Time.TimeSinceSceneLoad);
        Assert.Equal(expected, clipTime * 30f % 45f, 3);
    }

    [Fact]
    public void Speed_change_and_freeze_keep_the_track_where_it_is()
    {
        var (rig, mount) = Follower();
        rig.Anim.changeAnimation("run", 0f, false);
        rig.Frames(1);
        rig.Anim.changeSpeed(2f);
        Assert.Equal(7.5f, Shown(mount), 3);

        rig.Anim.Frezz();
        rig.Frames(5);
        Assert.Equal(7.5f, Shown(mount), 3);

        rig.Anim.Resume();
        rig.Frames(1);
        Assert.Equal(22.5f, Shown(mount), 3);
    }

    [Fact]
    public void One_shot_holds_its_last_record_and_keeps_it_while_it_blends_out()
    {
        var (rig, mount) = Follower();
        rig.Anim.changeAnimation("jump", 0f, false);
        rig.Frames(8);
        Assert.Equal(30f, Shown(mount), 3);

        rig.Anim.changeAnimation("run", 0f, true);
        rig.Frames(1);

        // Blend 0.2 after a quarter of a second at 0.8 a second: 0.8 of the held jump, 0.2 of run at 7.5.
        Assert.Equal(0.8f * 30f + 0.2f * 7.5f, Shown(mount), 3);
        rig.Frames(4);
        Assert.Equal(37.5f, Shown(mount), 3);
    }

    [Fact]
    public void Animation_set_by_hand_runs_on_the_frame_clock_again()
    {
        var (rig, mount) = Follower();
        rig.Anim.changeSpeed(2f);
        rig.Anim.changeAnimation("run", 0f, false);
        rig.Frames(1);

        mount.setNowAnimation("run");
        rig.Frames(1);

        Assert.Equal(7.5f, Shown(mount), 3);
    }
}
