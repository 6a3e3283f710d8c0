using System.Buffers;
using System.Text;

namespace com.zorv.common;

/// <summary>Escapes text for a JSON string so that the output is pure ASCII.</summary>
public static class JsonStringEscaper
{
    /// <summary>Appends the text with its escapes, without the surrounding quotes.</summary>
    public static void Escape(StringBuilder builder, string text)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(text);
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int at = rest.IndexOfAnyExcept(plain);
            if (at < 0)
            {
                builder.Append(rest);
                return;
            }
            builder.Append(rest[..at]);
            char c = rest[at];
            if (charEscapeDict.TryGetValue(c, out CharEscape? escape))
            {
                escape(builder, c);
            }
            else
            {
                UnicodeEscape(builder, c);
            }
            rest = rest[(at + 1)..];
        }
    }

    internal delegate void CharEscape(StringBuilder builder, char c);

    // U+0020 to U+007E but the quote and the backslash stand as themselves.
    private static readonly SearchValues<char> plain = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    private static readonly Dictionary<char, CharEscape> charEscapeDict = new()
    {
        ['\\'] = Slash,
        ['"'] = QuotationMarks,
        ['\b'] = SpecialChars,
        ['\f'] = SpecialChars,
        ['\n'] = SpecialChars,
        ['\r'] = SpecialChars,
        ['\t'] = SpecialChars,
    };

    private static void Slash(StringBuilder builder, char c) => builder.Append("\\\\");

    private static void QuotationMarks(StringBuilder builder, char c) => builder.Append("\\\"");

    private static void SpecialChars(StringBuilder builder, char c) => builder.Append(c switch
    {
        '\b' => "\\b",
        '\f' => "\\f",
        '\n' => "\\n",
        '\r' => "\\r",
        _ => "\\t",
    });

    // Control characters, U+007F and everything above, each surrogate half on its own.
    private static void UnicodeEscape(StringBuilder builder, char c)
    {
        const string HEX = "0123456789abcdef";
        builder.Append('\\').Append('u')
            .Append(HEX[c >> 12]).Append(HEX[(c >> 8) & 0xF]).Append(HEX[(c >> 4) & 0xF]).Append(HEX[c & 0xF]);
    }
}
