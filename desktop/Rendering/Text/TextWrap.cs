using System.Text;

namespace Zorv.Desktop.Rendering.Text;

/// <summary>
/// Breaks text into rows of a width: at spaces, after each character of the scripts written without them (Chinese,
/// Japanese, Korean), at line breaks, and inside a word only when the word alone is wider than a row.
/// </summary>
internal static class TextWrap
{
    private const string ELLIPSIS = "…";

    /// <summary>The rows of the text, as ranges of it, into <paramref name="rows"/>; at least one.</summary>
    public static void Rows(ReadOnlySpan<char> text, float width, float size, ITextMetrics metrics, List<Range> rows)
    {
        rows.Clear();
        int start = 0;
        float x = 0f;          // the width of text[start..at)
        int breakEnd = -1;     // a row may end here (exclusive)...
        int breakNext = 0;     // ...and the next one then starts here,
        float breakWidth = 0f; // the width of text[start..breakNext)
        int at = 0;
        while (at < text.Length)
        {
            Rune.DecodeFromUtf16(text[at..], out Rune r, out int n);
            int c = r.Value;
            if (c == '\n')
            {
                rows.Add(new Range(start, at));
                at += n;
                start = at;
                x = 0f;
                breakEnd = -1;
                continue;
            }
            float advance = metrics.Advance(c, size);
            // A space may hang past the edge; anything else starts a row once the row is full.
            if (x + advance > width && at > start && c != ' ')
            {
                if (breakEnd > start)
                {
                    rows.Add(new Range(start, breakEnd));
                    start = breakNext;
                    x -= breakWidth;
                }
                else
                {
                    rows.Add(new Range(start, at));
                    start = at;
                    x = 0f;
                }
                breakEnd = -1;
            }
            x += advance;
            at += n;
            if (c == ' ')
            {
                breakEnd = at - n;
                breakNext = at;
                breakWidth = x;
            }
            else if (WrittenWithoutSpaces(c))
            {
                breakEnd = breakNext = at;
                breakWidth = x;
            }
        }
        if (start < text.Length || rows.Count == 0)
        {
            rows.Add(new Range(start, text.Length));
        }
    }

    /// <summary>
    /// The text as it is when it fits in <paramref name="most"/> rows; otherwise cut after the last row that fits,
    /// with "…" at its end. <paramref name="rows"/> holds the rows of what is returned.
    /// </summary>
    public static string Clip(string text, float width, float size, ITextMetrics metrics, int most, List<Range> rows)
    {
        Rows(text, width, size, metrics, rows);
        if (rows.Count <= most)
        {
            return text;
        }
        int end = rows[most - 1].End.Value;
        int rowStart = rows[most - 1].Start.Value;
        float room = width - metrics.Advance('…', size);
        while (end > rowStart && Width(text.AsSpan(rowStart, end - rowStart), size, metrics) > room)
        {
            end -= char.IsLowSurrogate(text[end - 1]) && end - 2 >= rowStart ? 2 : 1;
        }
        string cut = string.Concat(text.AsSpan(0, end).TrimEnd(), ELLIPSIS);
        Rows(cut, width, size, metrics, rows);
        return cut;
    }

    public static float Width(ReadOnlySpan<char> text, float size, ITextMetrics metrics)
    {
        float width = 0f;
        foreach (Rune r in text.EnumerateRunes())
        {
            width += metrics.Advance(r.Value, size);
        }
        return width;
    }

    // Han, kana, Hangul and their punctuation and full-width forms: a row may end after any of them.
    private static bool WrittenWithoutSpaces(int c) =>
        c is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);
}
