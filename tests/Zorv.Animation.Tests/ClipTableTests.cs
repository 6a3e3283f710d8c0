/*
 * Checks the parser of clip tables, text with one clip per line as name|start|end|loop.
 * ClipTable.Read fills a dictionary passed in by the caller, line by line, and throws a
 * FormatException at the first line it cannot read. Clips added before that line therefore stay in
 * the dictionary.
 */
namespace Zorv.Animation.Tests;

public class ClipTableTests
{
    private static Dictionary<string, BaseAnimation.animationData> Read(string text)
    {
        var table = new Dictionary<string, BaseAnimation.animationData>();
        ClipTable.Read(text, table, "test");
        return table;
    }

    [Fact]
    public void Line_gives_a_clip_with_start_end_and_loop()
    {
        var clip = Read("run|0|1.5|True")["run"];

        Assert.Equal(0f, clip.startNum);
        Assert.Equal(1.5f, clip.endNum);
        Assert.True(clip.isLoop);
    }

    /// <summary>
    /// The carriage return in the last row is what remains when text with Windows line ends is
    /// split at line feeds.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData(" TRUE ", true)]
    [InlineData("fAlSe\r", false)]
    public void Loop_flag_ignores_case_and_white_space(string field, bool expected)
    {
        Assert.Equal(expected, Read("a|0|1|" + field)["a"].isLoop);
    }

    [Fact]
    public void Short_and_empty_lines_are_skipped_and_extra_fields_ignored()
    {
        // The jump line has three fields where four are needed, so it is dropped without an error.
        var table = Read("jump|0|1\n\nwalk|1|2.25|false|extra|more\n");

        Assert.Equal(["walk"], table.Keys);
        Assert.Equal(2.25f, table["walk"].endNum);
    }

    [Fact]
    public void Later_line_of_the_same_name_wins_and_names_are_not_trimmed()
    {
        // The third name begins with a space and is a key of its own, so it does not replace the
        // second line.
        var table = Read("idle|0|1|true\nidle|3|4|false\n idle|5|6|true");

        Assert.Equal(3f, table["idle"].startNum);
        Assert.False(table["idle"].isLoop);
        Assert.Equal(5f, table[" idle"].startNum);
    }

    [Fact]
    public void Numbers_are_read_in_the_invariant_culture()
    {
        var clip = Read("a| 1.25 |2e1|true")["a"];

        Assert.Equal(1.25f, clip.startNum);
        Assert.Equal(20f, clip.endNum);
        // A decimal comma must be refused, not taken as a thousands separator that would turn 1,5
        // into 15.
        Assert.Throws<FormatException>(() => Read("b|1,5|2|true"));
    }

    /// <summary>
    /// Lines count from 1. The second row has all four fields with one empty, which is an error and
    /// not a short line to skip.
    /// </summary>
    [Theory]
    [InlineData("idle|0|1|true\nrun|x|1|true\nwalk|0|1|true", "line 2", "start \"x\"")]
    [InlineData("idle|0|1|true\nrun|0||true", "line 2", "end \"\"")]
    [InlineData("idle|0|1|true\nrun|0|1|yes", "line 2", "loop flag \"yes\"")]
    public void Bad_line_names_where_and_what_and_keeps_the_clips_before_it(string text, string where, string what)
    {
        // The helper would lose its dictionary when Read throws, so this test keeps its own to
        // look at afterwards.
        var table = new Dictionary<string, BaseAnimation.animationData>();

        var e = Assert.Throws<FormatException>(() => ClipTable.Read(text, table, "AnimationData/heroAnimationData"));

        Assert.Contains("AnimationData/heroAnimationData", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
        Assert.Equal(["idle"], table.Keys);
    }
}
