using System.Globalization;

namespace com.zorv.common;

/// <summary>
/// How a record or an error text quotes text that came from the wire: whole when it is short, else its first
/// characters and its length. A peer decides how long its texts are; what is recorded about them must not grow with them.
/// </summary>
internal static class WireText
{
    /// <summary>Characters of a wire text that a record or an error text quotes at most.</summary>
    internal const int QUOTED_CHARS = 256;

    /// <summary>The text itself when it has at most <see cref="QUOTED_CHARS"/> characters, else its prefix and its length; none gives "".</summary>
    internal static string Quote(string? text) => text == null ? "" : text.Length <= QUOTED_CHARS ? text : Cut(text);

    internal static string Quote(ReadOnlySpan<char> text) => text.Length <= QUOTED_CHARS ? text.ToString() : Cut(text);

    private static string Cut(ReadOnlySpan<char> text)
    {
        // A prefix never ends inside a surrogate pair.
        int kept = char.IsHighSurrogate(text[QUOTED_CHARS - 1]) ? QUOTED_CHARS - 1 : QUOTED_CHARS;
        return string.Concat(text[..kept], "... (", text.Length.ToString(CultureInfo.InvariantCulture), " characters)");
    }
}
