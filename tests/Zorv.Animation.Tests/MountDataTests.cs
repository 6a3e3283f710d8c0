/*
 * Checks MountData, which moves child objects along recorded tracks to follow the animation being
 * played. Each track is text with one record per line, name:time:(position):(rotation):(scale),
 * and each mount point belongs to the track of the same index. The first engine step creates the
 * points and reads the records; after that setNowAnimation chooses the animation and further steps
 * place the points. The last tests link a MountData to a BaseAnimation, which passes its clip
 * changes on.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Animation.Tests;

public class MountDataTests
{
    /// <summary>A track of <paramref name="records"/> records whose x position is the record's number.</summary>
    private static string Track(string animation, int records, float y = 0f) =>
        string.Join('\n', Enumerable.Range(0, records).Select(k => $"{animation}:{k / 30f}:({k},{y},0):(0,0,0,1):(1,1,1)"));

    /// <summary>
    /// The tracks are assigned before any engine step, because the first step reads them.
    /// </summary>
    private static (EngineCore core, SceneObject model, MountData mount) Model(params string[] tracks)
    {
        var core = new EngineCore(new ManualClock());
        var model = core.CreateSceneObject("hero");
        var mount = model.AddComponent<MountData>();
        mount.mountTexts = tracks.Select((t, i) => TextResource.FromText("track" + i, t)).ToArray();
        return (core, model, mount);
    }

    [Fact]
    public void Start_creates_one_child_per_track_and_reads_the_records()
    {
        var (core, model, mount) = Model("run:0:(0,1,0):(0,0,0,1):(1,1,1)", Track("walk", 3));

        core.Step(0.0);

        Assert.Equal(["mountPoint0", "mountPoint1"], mount.MountPoints.Select(t => t.SceneObject.Name));
        Assert.All(mount.MountPoints, t => Assert.Same(model.Transform, t.Parent));
        mData record = Assert.Single(mount.dic[(0, "run")]);
        Assert.Equal(new Vector3(0, 1, 0), record.pos);
        Assert.Equal(3, mount.dic[(1, "walk")].Count);
        Assert.Empty(core.Console.Entries);
    }

    /// <summary>
    /// Playback position is time x 30 records: 0.05 s gives 1.5, halfway between records 1 and 2.
    /// The track repeats after 30 / 30 = 1 s, so 1.1 s is position 33, which is record 3 again.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.05, 1.5)]      // between records 1 and 2
    [InlineData(0.1, 3.0)]
    [InlineData(0.9, 27.0)]
    [InlineData(0.99, 8.7)]      // past the last record, on the way back to the first: 29 + 0.7 x (0 - 29)
    [InlineData(1.0, 0.0)]
    [InlineData(1.1, 3.0)]
    public void Track_of_thirty_records_runs_thirty_a_second_between_records_and_repeats(double afterChange, double expected)
    {
        var (core, _, mount) = Model(Track("run", 30));
        // A step of zero length creates the points and reads the tracks without using up any
        // playback time.
        core.Step(0.0);

        mount.setNowAnimation("run");
        core.Step(afterChange);

        Assert.Equal(expected, mount.MountPoints[0].LocalPosition.X, 3);
    }

    [Fact]
    public void Record_sets_local_rotation_and_scale_as_written()
    {
        // The rotation is deliberately not of unit length, so normalizing it on the way would fail
        // the test. With a single record, interpolation runs from the record to itself.
        var (core, _, mount) = Model("a:0:(1,2,3):(0,0.5,0,2):(4,5,6)");
        core.Step(0.0);

        mount.setNowAnimation("a");
        core.Step(0.02);

        Transform point = mount.MountPoints[0];
        Assert.Equal(new Vector3(1, 2, 3), point.LocalPosition);
        Assert.Equal(new Quaternion(0, 0.5f, 0, 2), point.LocalRotation);
        Assert.Equal(new Vector3(4, 5, 6), point.LocalScale);
    }

    [Fact]
    public void Empty_animation_stops_placing_and_a_point_without_a_track_keeps_its_place()
    {
        // Only the first point has a walk track. The y values 0, 7 and 1 tell the three tracks
        // apart.
        var (core, _, mount) = Model(Track("run", 30) + "\n" + Track("walk", 30, y: 7f), Track("run", 30, y: 1f));
        core.Step(0.0);
        mount.setNowAnimation("run");
        core.Step(0.2);
        Vector3 first = mount.MountPoints[0].LocalPosition;
        Vector3 second = mount.MountPoints[1].LocalPosition;

        mount.setNowAnimation("");
        core.Step(0.5);
        Assert.Equal(first, mount.MountPoints[0].LocalPosition);
        Assert.Equal(second, mount.MountPoints[1].LocalPosition);

        mount.setNowAnimation("walk");
        core.Step(0.2);
        Assert.Equal(7f, mount.MountPoints[0].LocalPosition.Y);
        Assert.Equal(second, mount.MountPoints[1].LocalPosition);
    }

    /// <summary>
    /// The empty line after the final line feed must not count as a bad record, since a bad record
    /// would end the reading and lose the second track.
    /// </summary>
    [Fact]
    public void Track_ending_with_a_line_feed_keeps_the_tracks_after_it()
    {
        var (core, _, mount) = Model(Track("run", 3) + "\n", Track("run", 3, y: 2f) + "\n");

        core.Step(0.0);

        Assert.Equal(2, mount.MountPoints.Count);
        Assert.Equal(3, mount.dic[(0, "run")].Count);
        Assert.Equal(3, mount.dic[(1, "run")].Count);
        Assert.Empty(core.Console.Entries);
    }

    /// <summary>
    /// Joined as text, point 1 with "0a" and point 10 with "a" would both give "10a". Eleven tracks
    /// are needed for an index 10 to exist, and the y values show which track moved a point.
    /// </summary>
    [Fact]
    public void Names_beginning_with_digits_keep_the_tracks_of_their_points_apart()
    {
        string[] tracks = Enumerable.Range(0, 11).Select(i => Track("x", 1)).ToArray();
        tracks[1] = Track("0a", 1, y: 1f);
        tracks[10] = Track("a", 1, y: 10f);
        var (core, _, mount) = Model(tracks);
        core.Step(0.0);

        mount.setNowAnimation("a");
        core.Step(0.1);
        Assert.Equal(10f, mount.MountPoints[10].LocalPosition.Y);
        Assert.Equal(Vector3.Zero, mount.MountPoints[1].LocalPosition);

        mount.setNowAnimation("0a");
        core.Step(0.1);
        Assert.Equal(1f, mount.MountPoints[1].LocalPosition.Y);
        Assert.Empty(core.Console.Entries);
    }

    [Fact]
    public void Colliding_key_with_more_keys_than_mount_points_does_not_index_past_them()
    {
        // Eleven tracks' worth of keys on two mount points; point 1's "0a" reads like point 10's "a".
        string first = string.Join('\n', Enumerable.Range(0, 10).Select(k => Track("b" + k, 1)));
        var (core, _, mount) = Model(first + "\n" + Track("a", 1, y: 5f), Track("0a", 1, y: 1f));
        core.Step(0.0);

        mount.setNowAnimation("a");
        core.Step(0.1);

        Assert.Equal(5f, mount.MountPoints[0].LocalPosition.Y);
        Assert.Equal(Vector3.Zero, mount.MountPoints[1].LocalPosition);
        Assert.Empty(core.Console.Entries);
    }

    [Fact]
    public void Animation_set_before_the_tracks_are_read_is_followed_from_the_first_frame()
    {
        var (core, _, mount) = Model(Track("run", 30));

        mount.setNowAnimation("run");
        core.Step(0.2);

        // The whole first step counts as playback: 0.2 x 30 = 6.
        Assert.Equal(6f, mount.MountPoints[0].LocalPosition.X, 3);
    }

    [Fact]
    public void Models_sharing_a_track_resource_each_follow_it_and_each_report_its_bad_line()
    {
        var core = new EngineCore(new ManualClock());
        TextResource[] tracks = [TextResource.FromText("hand", Track("run", 30) + "\nrun:x"), TextResource.FromText("head", Track("run", 30))];
        MountData[] mounts = new MountData[2];
        for (int m = 0; m < mounts.Length; m++)
        {
            mounts[m] = core.CreateSceneObject("hero" + m).AddComponent<MountData>();
            mounts[m].mountTexts = tracks;
        }
        core.Step(0.0);

        mounts[0].setNowAnimation("run");
        core.Step(0.1);
        mounts[1].setNowAnimation("run");
        core.Step(0.2);

        // The first model has played 0.1 + 0.2 = 0.3 s and the second 0.2 s, so sharing the text
        // must not mean sharing the playback time.
        Assert.Equal(9f, mounts[0].MountPoints[0].LocalPosition.X, 3);
        Assert.Equal(6f, mounts[1].MountPoints[0].LocalPosition.X, 3);
        Assert.All(mounts, m => Assert.Single(m.MountPoints));
        Assert.Equal(2, core.Console.Entries.Count(e => e.Text.Contains("Mount track 0 \"hand\", line 31: 2 fields where a record has 5.")));
    }

    [Fact]
    public void Missing_track_is_reported_and_the_tracks_after_it_are_not_read()
    {
        var (core, _, mount) = Model(Track("run", 2), "", Track("run", 2));
        mount.mountTexts[1] = null!;

        core.Step(0.0);
        core.Step(0.1);

        // The point for the missing track is created before the gap is noticed, which makes two;
        // the third track gets neither point nor records.
        Assert.Equal(2, mount.MountPoints.Count);
        Assert.False(mount.dic.ContainsKey((2, "run")));
        Assert.Contains("mount track 1 is missing", Assert.Single(core.Console.Entries).Text);
    }

    [Fact]
    public void Destroyed_mount_data_is_no_longer_told()
    {
        var rig = new Rig();
        var mount = rig.Core.CreateSceneObject("other").AddComponent<MountData>();
        rig.Anim.mountdata = mount;
        mount.Destroy();

        rig.Anim.changeAnimation("run", 0f, false);

        // The name is still unset, so the destroyed component was not called. The animation itself
        // must change all the same: 3 is where run begins in the clip table.
        Assert.Null(mount.nowAnimation);
        Assert.Equal(3f, rig[BaseAnimation.ANIM_START]);
    }

    [Fact]
    public void Clip_change_tells_the_linked_mount_data_also_of_unknown_names()
    {
        var rig = new Rig();
        var mount = rig.Model.AddComponent<MountData>();
        rig.Anim.mountdata = mount;
        // A time other than zero makes the reset below visible. The mount data is told before or
        // regardless of the clip lookup, so a name that only the tracks know can still place the
        // points.
        mount.time = 5f;

        rig.Anim.changeAnimation("fly", 0f, false);

        Assert.Equal("fly", mount.nowAnimation);
        Assert.Equal(0f, mount.time);
    }
}
