using Raylib_cs;
using Zorv.Desktop.Rendering.Text;
using Zorv.Desktop.Talk;
using Zorv.Desktop.Tests.Display;

namespace Zorv.Desktop.Tests;

/// <summary>
/// The chat panel as drawn at the smallest, a middle and the largest window: inside the window, no text reaching its
/// edges, the status on rows of its own, a long line wrapped rather than cut, and Chinese, Japanese and Korean drawn
/// as themselves rather than as '?'.
/// </summary>
public sealed class PanelPictureTests(PanelRuns runs) : IClassFixture<PanelRuns>
{
    public static TheoryData<int, int> Sizes
    {
        get
        {
            var sizes = new TheoryData<int, int>();
            foreach ((int w, int h) in PanelRuns.Sizes)
            {
                sizes.Add(w, h);
            }
            return sizes;
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ThePanelFitsTheWindowAndNoTextReachesItsEdges(int width, int height)
    {
        PanelPicture p = Picture(width, height);
        (int left, int top, int right, int bottom) = p.Panel;
        Assert.True(p.Width == width && p.Height == height, $"The picture is {p.Width}x{p.Height}.");
        Assert.True(left > width / 2 && right < width - 2 && top > 1 && bottom < height - 2, $"The panel stands at ({left},{top})-({right},{bottom}).");

        // Text cut at an edge, or running past it, leaves ink on the panel's margin.
        int band = Math.Max(2, (int)(UiScale.Of(width, height).Margin / 2f));
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x <= right; x++)
            {
                bool edge = x < left + band || x > right - band || y < top + band || y > bottom - band;
                Assert.False(edge && PanelPicture.Ink(p.At(x, y)), $"Ink at ({x},{y}) on the panel's margin.");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheStatusHasItsRowsToItselfAndALongLineWraps(int width, int height)
    {
        PanelPicture p = Picture(width, height);
        (int left, _, int right, _) = p.Panel;
        var status = p.TextBounds(ChatPanel.Good);
        Assert.NotNull(status);
        for (int y = status.Value.Top; y <= status.Value.Bottom; y++)
        {
            for (int x = left; x <= right; x++)
            {
                Color c = p.At(x, y);
                Assert.True(!PanelPicture.Ink(c) || PanelPicture.Blend(c, ChatPanel.Good), $"({x},{y}) on the status's rows is {c.R},{c.G},{c.B}.");
            }
        }

        var own = p.TextBounds(ChatPanel.Mine);
        Assert.NotNull(own);
        float row = UiScale.RowOf(UiScale.Of(width, height).Body);
        Assert.True(own.Value.Bottom - own.Value.Top >= row, $"The sent line stands on rows {own.Value.Top} to {own.Value.Bottom}: not wrapped.");
    }

    [Fact]
    public void ChineseJapaneseAndKoreanAreDrawnAsThemselves()
    {
        Assert.True(runs.Unknown.Outcome.ExitCode == 0, runs.Unknown.Outcome.Errors);
        (int w, int h) = PanelRuns.Sizes[0];
        PanelPicture written = Picture(w, h);
        var questions = new PanelPicture(runs.Unknown.Picture);

        // Drawn as '?', the two lines would be the same pixels.
        int line = written.Count(ChatPanel.Mine), differ = PanelPicture.Differ(written, questions, ChatPanel.Mine);
        Assert.True(differ > line / 4, $"{differ} of the line's {line} pixels differ from the line with '?' in their place (is fonts-wqy-microhei installed?).");
    }

    private PanelPicture Picture(int width, int height)
    {
        (DesktopProcess.Outcome o, string picture) = runs.Pictures[(width, height)];
        Assert.True(o.ExitCode == 0, o.Errors + o.Output);
        return new PanelPicture(picture);
    }
}
