/*
 * Feeds short track texts to MountTrack.Read and checks which records end up in the caller's
 * dictionary, keyed by mount point number and animation name. Each test starts with an empty
 * dictionary and passes the point number that becomes half of the key, plus a source name that
 * error messages repeat. Read returns nothing to the tests: its result is the lists it fills, or a
 * FormatException.
 */
using System.Numerics;

namespace Zorv.Animation.Tests;

public class MountTrackTests
{
    [Fact]
    public void Line_gives_a_record_under_its_mount_point_and_animation()
    {
        var tracks = new Dictionary<(int point, string animation), List<mData>>();

        MountTrack.Read("run:0:(0,1,0):(0,0,0,1):(1,1,1)", 0, tracks, "test");

        mData record = Assert.Single(tracks[(0, "run")]);
        Assert.Equal("run", record.animationName);
        Assert.Equal(new Vector3(0, 1, 0), record.pos);
        Assert.Equal(new Quaternion(0, 0, 0, 1), record.r);
        Assert.Equal(Vector3.One, record.scale);
    }

    [Fact]
    public void Records_keep_file_order_and_rotations_are_not_normalised()
    {
        var tracks = new Dictionary<(int point, string animation), List<mData>>();

        // The first line has a sixth field, and the third has one number too many in its position
        // and rotation; the surplus is dropped, so (4,5,6,7) reads as (4,5,6). The b line in
        // between must not disturb the order of the two a records.
        MountTrack.Read("a:0:(1,2,3):(2,0,0,0):(1,1,1):ignored\nb:0:(0,0,0):(0,0,0,1):(1,1,1)\na:0.033:(4,5,6,7):(0,0,0,2,9):(2,2,2)", 3, tracks, "test");

        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], tracks[(3, "a")].Select(r => r.pos));
        Assert.Equal(new Quaternion(2, 0, 0, 0), tracks[(3, "a")][0].r);
        Assert.Equal(new Quaternion(0, 0, 0, 2), tracks[(3, "a")][1].r);
        Assert.Single(tracks[(3, "b")]);
    }

    [Fact]
    public void Keys_of_different_mount_points_stay_apart_when_names_begin_with_digits()
    {
        var tracks = new Dictionary<(int point, string animation), List<mData>>();

        // Joined as plain text, point 1 with "0a" and point 10 with "a" would both give the key
        // "10a"; the tuple keeps them apart.
        MountTrack.Read("0a:0:(1,0,0):(0,0,0,1):(1,1,1)", 1, tracks, "one");
        MountTrack.Read("a:0:(2,0,0):(0,0,0,1):(1,1,1)", 10, tracks, "ten");

        Assert.Equal(1f, Assert.Single(tracks[(1, "0a")]).pos.X);
        Assert.Equal(2f, Assert.Single(tracks[(10, "a")]).pos.X);
    }

    [Fact]
    public void Track_saved_with_cr_lf_reads_like_lf()
    {
        var tracks = new Dictionary<(int point, string animation), List<mData>>();

        // The last line ends in a lone CR with no LF after it, so splitting at CR LF alone would
        // leave that CR in the scale field.
        MountTrack.Read("a:0:(1,2,3):(0,0,0,1):(1,1,1)\r\na:0:(4,5,6):(0,0,0,1):(1,1,1)\r", 0, tracks, "test");

        Assert.Equal(2, tracks[(0, "a")].Count);
    }

    [Theory]
    [InlineData("a:0:(1,2,3):(0,0,0,1):(1,1,1)\n")]
    [InlineData("a:0:(1,2,3):(0,0,0,1):(1,1,1)\r\n\r\n")]
    [InlineData("\na:0:(1,2,3):(0,0,0,1):(1,1,1)\n\nb:0:(4,5,6):(0,0,0,1):(1,1,1)")]
    public void Empty_lines_are_skipped_as_in_the_clip_table(string text)
    {
        var tracks = new Dictionary<(int point, string animation), List<mData>>();

        MountTrack.Read(text, 0, tracks, "hand");

        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), Assert.Single(tracks[(0, "a")]).pos);
    }

    /// <summary>
    /// Each case has a good first line and a bad second one, so the message must count lines from
    /// 1. The last argument is the detail it must name: the unreadable text in quotes, or which
    /// count fell short. A scale of plain x counts as too few numbers, not as a bad number.
    /// </summary>
    [Theory]
    [InlineData("a:0:(0,0,0):(0,0,0,1):(1,1,1)\na:0:(0,0,0):(0,0,0,1)", "line 2", "4 fields")]
    [InlineData("a:0:(0,0,0):(0,0,0,1):(1,1,1)\na:x:(0,0,0):(0,0,0,1):(1,1,1)", "line 2", "\"x\"")]
    [InlineData("a:0:(0,0,0):(0,0,0,1):(1,1,1)\na:0:(0,0):(0,0,0,1):(1,1,1)", "line 2", "fewer than 3")]
    [InlineData("a:0:(0,0,0):(0,0,0,1):(1,1,1)\na:0:(0,0,0):(0,0,1):(1,1,1)", "line 2", "fewer than 4")]
    [InlineData("a:0:(0,0,0):(0,0,0,1):(1,1,1)\na:0:(0,0,0):(0,0,0,1):x", "line 2", "fewer than 3")]
    [InlineData("a:0:(0,0,0):(0,0,0,1):(1,1,1)\na:0:(0,0,0):(0,0,0,1):(1,1,z)", "line 2", "\"z\"")]
    public void Bad_line_names_where_and_what_and_keeps_the_records_before_it(string text, string where, string what)
    {
        var tracks = new Dictionary<(int point, string animation), List<mData>>();

        var e = Assert.Throws<FormatException>(() => MountTrack.Read(text, 0, tracks, "hand"));

        Assert.Contains("hand", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
        Assert.Single(tracks[(0, "a")]);
    }
}
