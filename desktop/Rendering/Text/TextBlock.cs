using System.Numerics;
using Raylib_cs;

namespace Zorv.Desktop.Rendering.Text;

/// <summary>
/// A paragraph wrapped to a width, kept until its text, width, size, row bound or the font's glyphs change: a frame
/// that draws the same text again does not wrap it again.
/// </summary>
internal sealed class TextBlock
{
    private readonly List<Range> rows = [];
    private readonly List<float> widths = [];
    private string source = "";
    private float width = -1f;
    private int most;
    private int version = -1;

    /// <summary>The text as drawn: cut with "…" when it has more rows than allowed.</summary>
    public string Text { get; private set; } = "";
    public float Size { get; private set; }
    public IReadOnlyList<Range> Rows => rows;
    public float RowHeight => UiScale.RowOf(Size);
    public float Height => rows.Count * RowHeight;

    /// <summary>The widest row's width.</summary>
    public float Widest { get; private set; }

    public TextBlock Set(string text, float width, float size, ITextMetrics metrics, int most = int.MaxValue)
    {
        if (width == this.width && size == Size && most == this.most && metrics.Version == version && string.Equals(text, source, StringComparison.Ordinal))
        {
            return this;
        }
        source = text;
        this.width = width;
        Size = size;
        this.most = most;
        version = metrics.Version;
        Text = TextWrap.Clip(text, width, size, metrics, most, rows);
        widths.Clear();
        Widest = 0f;
        foreach (Range r in rows)
        {
            float w = TextWrap.Width(Text.AsSpan()[r], size, metrics);
            widths.Add(w);
            Widest = MathF.Max(Widest, w);
        }
        return this;
    }

    /// <summary>Draws the rows from the point down; right-aligned, each row ends at x + <paramref name="boxWidth"/>.</summary>
    public void Draw(GameFont font, float x, float y, Color color, float boxWidth = 0f, bool right = false)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            float left = right ? x + boxWidth - widths[i] : x;
            font.Draw(Text.AsSpan()[rows[i]], new Vector2(left, y + i * RowHeight), Size, color);
        }
    }

    /// <summary>Draws only the last <paramref name="count"/> rows, from the point down.</summary>
    public void DrawLast(GameFont font, int count, float x, float y, Color color)
    {
        int first = Math.Max(0, rows.Count - count);
        for (int i = first; i < rows.Count; i++)
        {
            font.Draw(Text.AsSpan()[rows[i]], new Vector2(x, y + (i - first) * RowHeight), Size, color);
        }
    }
}
