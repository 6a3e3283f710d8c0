using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace com.zorv.common;

/// <summary>
/// The members of a set read in one pass out of a text in plain JSON, as the client and the service write it:
/// an object root, strings without escapes, integers of up to 18 digits, literals in lower case, ASCII white
/// space, no comma before a closing bracket, no repeated key, nothing a parser would have to normalise. On such
/// a text the dialect's parser gives the same members; on any other text this reader gives up (null, false) and
/// leaves it to the parser, which has the word on every lenient form and every error.
/// </summary>
internal readonly ref struct JsonPlainMembers
{
    private const int MAX_DEPTH = 32;
    private const int MAX_KEYS = 16;
    private const int MAX_INTEGER_DIGITS = 18;

    private static readonly Vector128<ushort> quotes = Vector128.Create((ushort)'"');
    private static readonly Vector128<ushort> backslashes = Vector128.Create((ushort)'\\');

    // Slots kept on the stack by the reader that builds the members; larger trees of sets have an array, up
    // to a bound past which the parser reads the text.
    private const int STACK_SLOTS = 16;
    private const int MAX_SLOTS = 1024;

    private readonly string json;
    private readonly Span<JsonPlainValue> values;

    private JsonPlainMembers(string json, Span<JsonPlainValue> values)
    {
        this.json = json;
        this.values = values;
    }

    /// <summary>The members, or null when the text is not plain JSON with an object root.</summary>
    internal static JsonMembers? TryRead(string? json, JsonMemberSet members)
    {
        int count = members.SlotCount;
        if (count > MAX_SLOTS)
        {
            return null;
        }
        Span<JsonPlainValue> values = count <= STACK_SLOTS ? stackalloc JsonPlainValue[STACK_SLOTS] : new JsonPlainValue[count];
        values = values[..count];
        return TryRead(json, members, values) ? JsonMembers.Of(json!, members, values) : null;
    }

    /// <summary>
    /// The members into the slots of the set (<see cref="JsonMemberSet.SlotCount"/>), unbuilt; false when the
    /// text is not plain JSON with an object root.
    /// </summary>
    internal static bool TryRead(string? json, JsonMemberSet members, Span<JsonPlainValue> values)
    {
        values.Clear();
        if (json is null)
        {
            return false;
        }
        var reader = new JsonPlainMembers(json, values);
        int at = SkipSpace(json, 0);
        // A character the parser would normalise is its work, wherever it stands (whatever follows the root is
        // not read, by the parser either, but it would normalise it): one search over the whole text.
        if (at == json.Length || json[at] != '{' || json.AsSpan().IndexOfAnyInRange(JsonParser.FIRST_COMPOSING_CHAR, char.MaxValue) >= 0)
        {
            return false;
        }
        return reader.ReadObject(members, 0, 1, at) >= 0;
    }

    // At an opening brace: the index after the closing one, or -1. The set's slots start at the base; with no
    // members to fill the object is read past.
    private int ReadObject(JsonMemberSet? members, int slotBase, int depth, int at)
    {
        ReadOnlySpan<char> text = json;
        ulong seen = 0;
        // Where each key of the object stands, start and length; an object of more keys is the parser's.
        KeyTable keys = default;
        int count = 0;
        int i = SkipSpace(text, at + 1);
        if (i < text.Length && text[i] == '}')
        {
            return i + 1;
        }
        while (true)
        {
            if (i >= text.Length || text[i] != '"' || count == MAX_KEYS)
            {
                return -1;
            }
            int keyStart = i + 1;
            i = StringEnd(text, keyStart);
            if (i < 0)
            {
                return -1;
            }
            int keyLength = i - keyStart;
            ReadOnlySpan<char> name = text.Slice(keyStart, keyLength);
            // A bit per key of the object, by a cheap mix of length and end characters: only a key whose bit is
            // taken already is compared with the others.
            ulong bit = 1UL << (keyLength == 0 ? 0 : (keyLength * 7 + name[0] * 3 + name[^1]) & 63);
            if ((seen & bit) != 0 && Repeats(text, keys, count, name))
            {
                return -1;
            }
            seen |= bit;
            keys[2 * count] = keyStart;
            keys[2 * count + 1] = keyLength;
            count++;
            i = SkipSpace(text, i + 1);
            if (i >= text.Length || text[i] != ':')
            {
                return -1;
            }
            i = SkipSpace(text, i + 1);
            int index = members is null ? -1 : members.IndexOf(name);
            if (i < text.Length && text[i] == '"' && depth < MAX_DEPTH)
            {
                // Most values are strings: read here, as ReadValue reads them, without the call.
                i = ReadString(text, index >= 0, slotBase + index, i);
            }
            else
            {
                i = index < 0 ? ReadValue(null, 0, 0, depth + 1, i) : ReadValue(members, slotBase, index, depth + 1, i);
            }
            if (i < 0)
            {
                return -1;
            }
            i = SkipSpace(text, i);
            if (i >= text.Length)
            {
                return -1;
            }
            if (text[i] == '}')
            {
                return i + 1;
            }
            if (text[i] != ',')
            {
                return -1;
            }
            i = SkipSpace(text, i + 1);
        }
    }

    private static bool Repeats(ReadOnlySpan<char> text, ReadOnlySpan<int> keys, int count, ReadOnlySpan<char> name)
    {
        for (int k = 0; k < count; k++)
        {
            if (keys[2 * k + 1] == name.Length && name.SequenceEqual(text.Slice(keys[2 * k], name.Length)))
            {
                return true;
            }
        }
        return false;
    }

    // At an opening bracket: the index after the closing one, or -1. Arrays are only read past.
    private int ReadArray(int depth, int at)
    {
        ReadOnlySpan<char> text = json;
        int i = SkipSpace(text, at + 1);
        if (i < text.Length && text[i] == ']')
        {
            return i + 1;
        }
        while (true)
        {
            i = ReadValue(null, 0, 0, depth + 1, i);
            if (i < 0)
            {
                return -1;
            }
            i = SkipSpace(text, i);
            if (i >= text.Length)
            {
                return -1;
            }
            if (text[i] == ']')
            {
                return i + 1;
            }
            if (text[i] != ',')
            {
                return -1;
            }
            i = SkipSpace(text, i + 1);
        }
    }

    // The value of the member at the index of the set into its slot (the set's slots start at the base), or
    // one read past (no set): the index after it, or -1. Strings, integers, literals and objects kept as text
    // are marked where they stand, an object of an inner set is read into its slots; any other value to take
    // is the parser's work.
    private int ReadValue(JsonMemberSet? members, int slotBase, int index, int depth, int at)
    {
        ReadOnlySpan<char> text = json;
        int slot = slotBase + index;
        if (at >= text.Length || depth > MAX_DEPTH)
        {
            return -1;
        }
        int end;
        switch (text[at])
        {
            case '"':
                return ReadString(text, members is not null, slot, at);
            case '{':
                return members is null ? ReadObject(null, 0, depth, at) : ReadMemberObject(members, slotBase, index, depth, at);
            case '[':
                return members is null ? ReadArray(depth, at) : -1;
            case 't':
                end = LiteralEnd(text, at, "true");
                Mark(members, slot, JsonPlainKind.True);
                return end;
            case 'f':
                end = LiteralEnd(text, at, "false");
                Mark(members, slot, JsonPlainKind.False);
                return end;
            case 'n':
                end = LiteralEnd(text, at, "null");
                Mark(members, slot, JsonPlainKind.Null);
                return end;
            default:
                end = IntegerEnd(text, at, out long integer);
                if (members is not null)
                {
                    values[slot].kind = JsonPlainKind.Integer;
                    values[slot].integer = integer;
                }
                return end;
        }
    }

    // At an opening quote: the index after the closing one, or -1; the characters are marked into the slot
    // when the value is taken.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReadString(ReadOnlySpan<char> text, bool take, int slot, int at)
    {
        int end = StringEnd(text, at + 1);
        if (end < 0)
        {
            return -1;
        }
        if (take)
        {
            Mark(slot, JsonPlainKind.String, at + 1, end - at - 1);
        }
        return end + 1;
    }

    // An object as the value of a member: read into the slots of its inner set, or checked and kept as text.
    private int ReadMemberObject(JsonMemberSet members, int slotBase, int index, int depth, int at)
    {
        if (members.ObjectAt(index) is { } inner)
        {
            values[slotBase + index].kind = JsonPlainKind.Object;
            return ReadObject(inner, slotBase + members.InnerSlotsAt(index), depth, at);
        }
        if (!members.IsTextAt(index))
        {
            return -1;
        }
        int end = ReadObject(null, 0, depth, at);
        if (end >= 0)
        {
            Mark(slotBase + index, JsonPlainKind.ObjectText, at, end - at);
        }
        return end;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Mark(int slot, JsonPlainKind kind, int start, int length)
    {
        ref JsonPlainValue value = ref values[slot];
        value.kind = kind;
        value.start = start;
        value.length = length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Mark(JsonMemberSet? members, int slot, JsonPlainKind kind)
    {
        if (members is not null)
        {
            values[slot].kind = kind;
        }
    }

    // From after the opening quote: the index of the closing one, or -1 at a backslash or the end. Eight
    // characters at a time while they are there, the last few one by one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int StringEnd(ReadOnlySpan<char> text, int i)
    {
        ref ushort start = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text));
        for (; i <= text.Length - Vector128<ushort>.Count; i += Vector128<ushort>.Count)
        {
            Vector128<ushort> chars = Vector128.LoadUnsafe(ref start, (nuint)i);
            uint stops = (Vector128.Equals(chars, quotes) | Vector128.Equals(chars, backslashes)).ExtractMostSignificantBits();
            if (stops != 0)
            {
                int at = i + BitOperations.TrailingZeroCount(stops);
                return text[at] == '"' ? at : -1;
            }
        }
        for (; (uint)i < (uint)text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                return i;
            }
            if (c == '\\')
            {
                return -1;
            }
        }
        return -1;
    }

    private static int LiteralEnd(ReadOnlySpan<char> text, int at, string literal) =>
        text[at..].StartsWith(literal, StringComparison.Ordinal) && Ends(text, at + literal.Length) ? at + literal.Length : -1;

    // An optional minus and digits, read as the parser reads them, up to a separator: the parser's run of
    // number characters would go on through a sign, point or exponent.
    private static int IntegerEnd(ReadOnlySpan<char> text, int at, out long value)
    {
        value = 0;
        bool negative = text[at] == '-';
        int first = negative ? at + 1 : at;
        int end = first;
        long magnitude = 0;
        while ((uint)end < (uint)text.Length && char.IsAsciiDigit(text[end]))
        {
            magnitude = magnitude * 10 + (text[end] - '0');
            end++;
        }
        if (end - first is 0 or > MAX_INTEGER_DIGITS || !Ends(text, end))
        {
            return -1;
        }
        value = negative ? -magnitude : magnitude;
        return end;
    }

    // A literal or number ends at white space or a separator: anything else is the parser's to judge.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Ends(ReadOnlySpan<char> text, int at) =>
        (uint)at < (uint)text.Length && (IsSpace(text[at]) || text[at] is ',' or '}' or ']');

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SkipSpace(ReadOnlySpan<char> text, int at)
    {
        while ((uint)at < (uint)text.Length && IsSpace(text[at]))
        {
            at++;
        }
        return at;
    }

    [InlineArray(2 * MAX_KEYS)]
    private struct KeyTable
    {
        private int first;
    }

    // The parser's ASCII white space: space, tab, line feed, vertical tab, form feed, carriage return.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsSpace(char c) => c == ' ' || (uint)(c - '\t') <= '\r' - '\t';
}
