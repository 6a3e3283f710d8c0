/*
 * Checks the text and layout arithmetic of the chat panel and the speech bubbles without opening a
 * window. The Units font gives simple widths, so the expected rows can be worked out by hand. The
 * first tests wrap and clip strings, the next lays out a crowded panel at many window sizes and
 * compares its boxes pair by pair, and the last place bubbles in a view and move them off one
 * another. Box, Within and Overlap at the end are the geometry helpers of the panel test, with a
 * small tolerance for float rounding.
 */
using Raylib_cs;
using Zorv.Desktop.Rendering.Text;
using Zorv.Desktop.Talk;

namespace Zorv.Desktop.Tests;

/// <summary>Wrapping and the chat panel's layout with a font of fixed advances, at window sizes from 640x360 to 3840x2160.</summary>
public sealed class TextLayoutTests
{
    /// <summary>Every character one unit wide at size 1, a space half of one, full-width characters two.</summary>
    private sealed class Units : ITextMetrics
    {
        public int Version => 1;

        /// <summary>
        /// "and" binds tighter than "or", so these are two ranges of double width. Emoji and the
        /// ellipsis lie outside both and count as one unit.
        /// </summary>
        public float Advance(int codepoint, float size) =>
            size * (codepoint == ' ' ? 0.5f : codepoint is >= 0x3000 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF ? 2f : 1f);
    }

    private static readonly Units units = new();

    /// <summary>
    /// Widths are in units: "a line that" takes 1 + 0.5 + 4 + 0.5 + 4 = 10 of 12, and " wraps"
    /// would make it 15.5. The space at a break belongs to neither row. "say 你好" takes 7.5 of 8,
    /// and one more full-width character would need 9.5.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("two words", 5, "two|words")]
    [InlineData("a line that wraps at spaces", 12, "a line that|wraps at|spaces")]
    [InlineData("unbreakableword", 6, "unbrea|kablew|ord")]
    [InlineData("first\nsecond", 20, "first|second")]
    [InlineData("你好世界こんにちは", 6, "你好世|界こん|にちは")]
    [InlineData("say 你好世界 now", 8, "say 你好|世界 now")]
    [InlineData("", 10, "")]
    [InlineData("trailing spaces hang   ", 15, "trailing spaces|hang   ")]
    public void RowsBreakAtSpacesAfterEachCjkCharacterAndInsideAWordOnlyWhenItMust(string text, float width, string expected)
    {
        var rows = new List<Range>();
        // The rows are ranges into the text, not copies of it, so they must be read against the
        // same string.
        TextWrap.Rows(text, width, 1f, units, rows);

        Assert.Equal(expected, string.Join('|', rows.Select(r => text[r])));
        // Spaces at a row's end may hang over the width, so they are trimmed before measuring. A
        // single character wider than the row is allowed, as it cannot be broken further.
        Assert.All(rows, r => Assert.True(TextWrap.Width(text[r].TrimEnd(), 1f, units) <= width || text[r].Length == 1));
    }

    /// <summary>
    /// The ellipsis needs room too: "three four" is 9.5 units of 10, so one letter goes and "three
    /// fou…" fits. "fits in two" is exactly 10 and stays whole, without an ellipsis. An emoji is
    /// two chars in a string; half of one would show up as the replacement character.
    /// </summary>
    [Theory]
    [InlineData("one two three four five six", 10, 2, "one two|three fou…")]
    [InlineData("fits in two rows", 10, 2, "fits in two|rows")]
    [InlineData("emoji 😀😀😀😀😀😀😀😀 end", 8, 1, "emoji…")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀", 5, 1, "😀😀😀😀…")]
    public void AClippedTextEndsItsLastRowWithAnEllipsis(string text, float width, int most, string expected)
    {
        var rows = new List<Range>();
        // The ranges refer to the returned string, which may hold an ellipsis that the text lacks,
        // so they are read against "shown".
        string shown = TextWrap.Clip(text, width, 1f, units, most, rows);

        Assert.Equal(expected, string.Join('|', rows.Select(r => shown[r])));
        // No character is cut in two.
        Assert.DoesNotContain(System.Text.Rune.ReplacementChar, shown.EnumerateRunes());
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 500)]
    [InlineData(1024, 600)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(3840, 2160)]
    [InlineData(640, 2160)]
    [InlineData(3840, 360)]
    public void ThePanelLaysOutInsideItselfWithNothingOverlappingAtEverySize(int width, int height)
    {
        var layout = new PanelLayout();
        // More content than a small window can show with ease: a long status, three notes, six
        // tabs with one overlong title, and an input of over 200 characters.
        var content = new PanelContent(
            "Nothing answers at 127.0.0.1:7100 (code 20012): trying again, attempt 12",
            ["No audio device: the file microphone stands in, and voice messages are not played.", "Fetched 1.0 s of voice; no audio output device to play it on.", "Only the embedded service can drop a session (F9)."],
            ["room 600 (18)", "Ada (3)", "Bo", "Cy", "uid 123456789", "a conversation whose title is far too long for any tab"],
            "> " + string.Concat(Enumerable.Repeat("typing a long line ", 12)) + "_",
            "Hold F2 to talk (file microphone)",
            "messaging+panel CPU 0.123 ms/frame");

        layout.Compute(width, height, content, units);

        UiScale s = layout.Scale;
        Rectangle panel = layout.Panel;
        // The panel must keep to the right half of the window, give or take a pixel, and leave a
        // margin at the right, top and bottom.
        Assert.True(panel.X > width / 2f - 1f && panel.X + panel.Width <= width - s.Margin + 0.01f && panel.Y >= s.Margin - 0.01f && panel.Y + panel.Height <= height - s.Margin + 0.01f,
            $"The panel {panel.X},{panel.Y} {panel.Width}x{panel.Height} in {width}x{height}.");
        var inner = new Rectangle(panel.X + s.Margin, panel.Y + s.Margin, panel.Width - 2f * s.Margin, panel.Height - 2f * s.Margin);
        var boxes = new List<(string Name, Rectangle Box)>
        {
            ("status", Box(layout.StatusAt, layout.Status)),
            ("lines", layout.Lines),
            ("input", layout.Input),
            ("voice", layout.Voice),
            ("cost", Box(layout.CostAt, layout.Cost)),
        };
        // Only the first NoteCount notes and TabCount tabs are read. The test does not ask that
        // all those given are shown, just that the ones counted fit.
        for (int i = 0; i < layout.NoteCount; i++)
        {
            boxes.Add(($"note {i}", Box(layout.NotesAt[i], layout.Notes[i])));
        }
        for (int i = 0; i < layout.TabCount; i++)
        {
            boxes.Add(($"tab {i}", layout.TabBoxes[i]));
        }
        foreach ((string name, Rectangle box) in boxes)
        {
            Assert.True(Within(box, inner), $"{name} at {box.X},{box.Y} {box.Width}x{box.Height} leaves the panel's inside {inner.X},{inner.Y} {inner.Width}x{inner.Height}.");
            // A box is told from the others by its name, so names must differ; hence the numbers
            // on notes and tabs.
            foreach ((string other, Rectangle b) in boxes.Where(o => o.Name != name))
            {
                Assert.False(Overlap(box, b), $"{name} overlaps {other} at {width}x{height}.");
            }
        }
        // A block's width is that of its widest row, so this also catches a row that runs out of a
        // box.
        Assert.True(layout.Status.Widest <= inner.Width && layout.Tabs.Take(layout.TabCount).All(t => t.Widest <= inner.Width), "A text is wider than the panel.");
        // The conversation keeps room for a few lines, and no text is too small to read.
        Assert.True(layout.Lines.Height >= 3 * UiScale.RowOf(s.Body), $"The lines get {layout.Lines.Height} px at {width}x{height}.");
        Assert.True(s.Small >= 10f);
    }

    [Theory]
    [InlineData(300, 200, 240, 150)]    // in the open: centred over the head
    [InlineData(900, 200, 540, 150)]    // behind the panel: at the view's right edge
    [InlineData(-50, 200, 0, 150)]      // off the left edge
    [InlineData(300, 10, 240, 40)]      // above the view: at its top
    [InlineData(300, 900, 240, 590)]    // below it: its tail still in view
    public void ABubbleStaysInsideTheVisibleWorld(float headX, float headY, float x, float y)
    {
        var view = new Rectangle(0f, 40f, 660f, 600f);

        // The bubble is 120x40 with a gap of 10 to the head: 300 - 60 = 240 across, 200 - 40 - 10
        // = 150 down. The view spans 0 to 660 and 40 to 640, so the left edge stops at 660 - 120 =
        // 540 and the top at 640 - 40 - 10 = 590, which leaves the gap in view.
        Rectangle box = SpeechBubbles.Place(new System.Numerics.Vector2(headX, headY), 120f, 40f, 10f, view);

        Assert.Equal((x, y, 120f, 40f), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void ABubbleMovesPastTheBubblesItWouldCover()
    {
        var view = new Rectangle(0f, 0f, 660f, 600f);
        Rectangle[] placed = [new(100f, 300f, 120f, 40f), new(150f, 250f, 120f, 40f)];

        // Above the first bubble means y = 300 - 40 - 5 = 255, which covers the second one at 250
        // to 290; above that one, y = 250 - 40 - 5 = 205. One pass over the placed bubbles is not
        // enough if their order hides such a second hit.
        Rectangle box = SpeechBubbles.Clear(new Rectangle(120f, 310f, 100f, 40f), placed, 5f, view);
        // Above would be 10 - 40 - 5 = -35, outside the view, so the bubble goes below: 10 + 40 +
        // 5 = 55.
        Rectangle top = SpeechBubbles.Clear(new Rectangle(120f, 20f, 100f, 40f), [new(100f, 10f, 120f, 40f)], 5f, view);

        // Above the first, then above the second it then covered.
        Assert.Equal(205f, box.Y);
        Assert.All(placed, p => Assert.False(Raylib.CheckCollisionRecs(box, p)));
        // No room above: below it.
        Assert.Equal(55f, top.Y);
    }

    private static Rectangle Box(System.Numerics.Vector2 at, TextBlock text) => new(at.X, at.Y, text.Widest, text.Height);

    private static bool Within(Rectangle a, Rectangle b) =>
        a.X >= b.X - 0.01f && a.Y >= b.Y - 0.01f && a.X + a.Width <= b.X + b.Width + 0.01f && a.Y + a.Height <= b.Y + b.Height + 0.01f;

    /// <summary>
    /// A box without width or height overlaps nothing, so an empty element may lie anywhere inside
    /// the panel. Boxes that merely share an edge do not overlap either.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.Width > 0f && a.Height > 0f && b.Width > 0f && b.Height > 0f
        && a.X < b.X + b.Width - 0.01f && b.X < a.X + a.Width - 0.01f && a.Y < b.Y + b.Height - 0.01f && b.Y < a.Y + a.Height - 0.01f;
}
