namespace com.zorv.common;

/// <summary>
/// Whether a checked text stands exactly as the writer writes the value it parses to: no white space, no comma
/// before a closing bracket, strings of printable ASCII with only the escapes the writer makes (quote and
/// backslash), integers in their shortest form that fit int64 with room, literals in lower case. Any other text
/// (a real number, a number word, another escape) is not taken for written, whether or not it would be.
/// </summary>
internal static class JsonWrittenForm
{
    private const int MAX_INTEGER_DIGITS = 18;

    /// <summary>The text must be one the parser took.</summary>
    internal static bool Holds(ReadOnlySpan<char> text)
    {
        int i = 0;
        while (i < text.Length)
        {
            switch (text[i])
            {
                case '{' or '[' or ':' or '}' or ']':
                    i++;
                    break;
                case ',':
                    if (i + 1 < text.Length && text[i + 1] is '}' or ']')
                    {
                        return false;
                    }
                    i++;
                    break;
                case '"':
                    i = StringEnd(text, i + 1);
                    break;
                case 't':
                    i = LiteralEnd(text, i, "true");
                    break;
                case 'f':
                    i = LiteralEnd(text, i, "false");
                    break;
                case 'n':
                    i = LiteralEnd(text, i, "null");
                    break;
                default:
                    i = IntegerEnd(text, i);
                    break;
            }
            if (i < 0)
            {
                return false;
            }
        }
        return true;
    }

    // From after the opening quote to after the closing one, or -1.
    private static int StringEnd(ReadOnlySpan<char> text, int i)
    {
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                return i + 1;
            }
            if (c == '\\')
            {
                if (++i == text.Length || text[i] is not ('"' or '\\'))
                {
                    return -1;
                }
            }
            else if (c is < ' ' or > '~')
            {
                return -1;
            }
        }
        return -1;
    }

    private static int LiteralEnd(ReadOnlySpan<char> text, int i, string literal) =>
        text[i..].StartsWith(literal, StringComparison.Ordinal) ? i + literal.Length : -1;

    private static int IntegerEnd(ReadOnlySpan<char> text, int i)
    {
        bool negative = text[i] == '-';
        int first = negative ? i + 1 : i;
        int end = first;
        while (end < text.Length && char.IsAsciiDigit(text[end]))
        {
            end++;
        }
        int digits = end - first;
        if (digits is 0 or > MAX_INTEGER_DIGITS || (text[first] == '0' && (digits > 1 || negative)))
        {
            return -1;
        }
        return end < text.Length && text[end] is '.' or 'e' or 'E' or '+' or '-' ? -1 : end;
    }
}
