namespace com.zorv.common;

/// <summary>
/// The members of a set read in one pass out of a text in plain JSON, as the client and the service write it:
/// an object root, strings without escapes, integers of up to 18 digits, literals in lower case, ASCII white
/// space, no comma before a closing bracket, no repeated key, nothing a parser would have to normalise. On such
/// a text the dialect's parser gives the same members; on any other text this reader gives up (null) and
/// leaves it to the parser, which has the word on every lenient form and every error.
/// </summary>
internal ref struct JsonPlainMembers
{
    private const int MAX_DEPTH = 32;
    private const int MAX_KEYS = 16;
    private const int MAX_INTEGER_DIGITS = 18;

    private readonly string json;

    // The keys of the open objects, innermost last, to find a repeated one: start and length of each.
    private readonly Span<int> keys;
    private int keyCount;

    private JsonPlainMembers(string json, Span<int> keys)
    {
        this.json = json;
        this.keys = keys;
    }

    /// <summary>The members, or null when the text is not plain JSON with an object root.</summary>
    internal static JsonMembers? TryRead(string? json, JsonMemberSet members)
    {
        if (json is null || json.AsSpan().IndexOfAnyInRange(JsonParser.FIRST_COMPOSING_CHAR, char.MaxValue) >= 0)
        {
            return null;
        }
        var reader = new JsonPlainMembers(json, stackalloc int[MAX_KEYS * 2]);
        int at = SkipSpace(json, 0);
        if (at == json.Length || json[at] != '{')
        {
            return null;
        }
        // Whatever follows the root is not read, by the parser either.
        return reader.ReadObject(members, 1, ref at, out JsonMembers? read) ? read : null;
    }

    // At an opening brace; members null reads the object past.
    private bool ReadObject(JsonMemberSet? members, int depth, ref int at, out JsonMembers? read)
    {
        ReadOnlySpan<char> text = json;
        read = members is null ? null : new JsonMembers(members);
        int first = keyCount;
        ulong seen = 0;
        int i = SkipSpace(text, at + 1);
        if (i < text.Length && text[i] == '}')
        {
            at = i + 1;
            return true;
        }
        while (true)
        {
            if (keyCount == MAX_KEYS || i == text.Length || text[i] != '"' || !ReadString(text, ref i, out int keyStart, out int keyLength))
            {
                return false;
            }
            ReadOnlySpan<char> name = text.Slice(keyStart, keyLength);
            // A bit per key of the object, by a cheap mix of length and end characters: a key compares with
            // the others only when its bit is taken already.
            ulong bit = 1UL << (keyLength == 0 ? 0 : (keyLength * 7 + name[0] * 3 + name[^1]) & 63);
            if ((seen & bit) != 0)
            {
                for (int k = first; k < keyCount; k++)
                {
                    if (keys[2 * k + 1] == keyLength && name.SequenceEqual(text.Slice(keys[2 * k], keyLength)))
                    {
                        return false;
                    }
                }
            }
            seen |= bit;
            keys[2 * keyCount] = keyStart;
            keys[2 * keyCount + 1] = keyLength;
            keyCount++;
            i = SkipSpace(text, i);
            if (i == text.Length || text[i] != ':')
            {
                return false;
            }
            i = SkipSpace(text, i + 1);
            int index = members is null ? -1 : members.IndexOf(name);
            if (!ReadValue(index < 0 ? null : members, index, depth + 1, ref i, out object? value))
            {
                return false;
            }
            if (index >= 0)
            {
                read![index] = value;
            }
            i = SkipSpace(text, i);
            if (i == text.Length)
            {
                return false;
            }
            if (text[i] == '}')
            {
                keyCount = first;
                at = i + 1;
                return true;
            }
            if (text[i] != ',')
            {
                return false;
            }
            i = SkipSpace(text, i + 1);
        }
    }

    // At an opening bracket; arrays are only read past.
    private bool ReadArray(int depth, ref int at)
    {
        ReadOnlySpan<char> text = json;
        int i = SkipSpace(text, at + 1);
        if (i < text.Length && text[i] == ']')
        {
            at = i + 1;
            return true;
        }
        while (true)
        {
            if (!ReadValue(null, -1, depth + 1, ref i, out _))
            {
                return false;
            }
            i = SkipSpace(text, i);
            if (i == text.Length)
            {
                return false;
            }
            if (text[i] == ']')
            {
                at = i + 1;
                return true;
            }
            if (text[i] != ',')
            {
                return false;
            }
            i = SkipSpace(text, i + 1);
        }
    }

    // The value of the member at the index of the set, or one read past (no set): a string, an integer, a
    // literal, an object of an inner set or kept as its text, or anything read past. Other values are the
    // parser's to build.
    private bool ReadValue(JsonMemberSet? members, int index, int depth, ref int at, out object? value)
    {
        ReadOnlySpan<char> text = json;
        value = null;
        if (at == text.Length || depth > MAX_DEPTH)
        {
            return false;
        }
        switch (text[at])
        {
            case '"':
                if (!ReadString(text, ref at, out int offset, out int length))
                {
                    return false;
                }
                if (members is not null)
                {
                    value = members.TextOf(index, json, offset, length);
                }
                return true;
            case '{':
                if (members is null)
                {
                    return ReadObject(null, depth, ref at, out _);
                }
                if (members.ObjectAt(index) is { } inner)
                {
                    bool read = ReadObject(inner, depth, ref at, out JsonMembers? taken);
                    value = taken;
                    return read;
                }
                int start = at;
                if (!members.IsTextAt(index) || !ReadObject(null, depth, ref at, out _))
                {
                    return false;
                }
                value = new JsonObjectText(json, start, at - start);
                return true;
            case '[':
                return members is null && ReadArray(depth, ref at);
            case 't':
                return ReadLiteral(text, "true", ref at) && Keep(members, JsonParser.boxedTrue, out value);
            case 'f':
                return ReadLiteral(text, "false", ref at) && Keep(members, JsonParser.boxedFalse, out value);
            case 'n':
                return ReadLiteral(text, "null", ref at);
            default:
                return ReadInteger(text, ref at, out long integer) && Keep(members, members is null ? null : JsonParser.Box(integer), out value);
        }
    }

    private static bool Keep(JsonMemberSet? members, object? made, out object? value)
    {
        value = members is null ? null : made;
        return true;
    }

    // At the opening quote; a backslash gives up. Most strings here are short: a plain loop finds their end
    // sooner than a vector search.
    private static bool ReadString(ReadOnlySpan<char> text, ref int at, out int start, out int length)
    {
        start = at + 1;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                length = i - start;
                at = i + 1;
                return true;
            }
            if (c == '\\')
            {
                break;
            }
        }
        length = 0;
        return false;
    }

    private static bool ReadLiteral(ReadOnlySpan<char> text, string literal, ref int at)
    {
        if (!text[at..].StartsWith(literal, StringComparison.Ordinal))
        {
            return false;
        }
        at += literal.Length;
        return Ends(text, at);
    }

    // An optional minus and digits, read as the parser reads them; the parser's run of number characters
    // would go on through a sign, point or exponent.
    private static bool ReadInteger(ReadOnlySpan<char> text, ref int at, out long value)
    {
        value = 0;
        bool negative = text[at] == '-';
        int first = negative ? at + 1 : at;
        int end = first;
        long magnitude = 0;
        while (end < text.Length && char.IsAsciiDigit(text[end]))
        {
            magnitude = magnitude * 10 + (text[end] - '0');
            end++;
        }
        if (end - first is 0 or > MAX_INTEGER_DIGITS || (end < text.Length && text[end] is '+' or '-' or '.' or 'e' or 'E'))
        {
            return false;
        }
        at = end;
        value = negative ? -magnitude : magnitude;
        return Ends(text, at);
    }

    // A literal or number ends at white space or a separator: anything else is the parser's to judge.
    private static bool Ends(ReadOnlySpan<char> text, int at) =>
        at < text.Length && (IsSpace(text[at]) || text[at] is ',' or '}' or ']');

    private static int SkipSpace(ReadOnlySpan<char> text, int at)
    {
        while (at < text.Length && IsSpace(text[at]))
        {
            at++;
        }
        return at;
    }

    // The parser's ASCII white space: space, tab, line feed, vertical tab, form feed, carriage return.
    private static bool IsSpace(char c) => c == ' ' || (uint)(c - '\t') <= '\r' - '\t';
}
