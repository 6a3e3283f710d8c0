/*
 * Reads string tokens for the parser: quotes, escapes and the reuse of key strings. ProcessString
 * tells from the want flags whether a string is a key or a value; a key goes into the field key,
 * where it waits for its value, and a value goes to InsertNode. FetchString moves idx past the
 * closing quote and cuts the string straight out of json, unless a backslash turns up: then the
 * pieces are joined in chars, a pooled buffer kept from string to string.
 */
using System.Buffers;

namespace com.zorv.common;

// Strings and their escapes.
public sealed partial class JsonParser
{
    private const int CACHED_KEY_LENGTH = 32;
    /// <summary>
    /// Must stay a power of two: CachedKey picks the slot with a mask of this size less one, and
    /// the rented array may be longer than asked.
    /// </summary>
    private const int KEY_CACHE_SIZE = 64;

    private static readonly SearchValues<char> stringStops = SearchValues.Create("\"\\");

    /// <summary>
    /// Indexed by character code, with -1 for a character that is no hex digit. It ends at 127, so
    /// ReadHex must test the range before it looks up.
    /// </summary>
    private static ReadOnlySpan<sbyte> HexTable => [
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, -1, -1, -1, -1, -1, -1,
        -1, 10, 11, 12, 13, 14, 15, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, 10, 11, 12, 13, 14, 15, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
    ];

    private void ProcessString()
    {
        if (wantSemicolon || wantComma)
        {
            throw Error("Json Parser: content error. Require ':' or ','. Offset ");
        }
        if (wantKey)
        {
            key = FetchString(true)!;
            // Has to run before the value is read: it records the member index that Keeping looks
            // at, and may replace key by the set's own string.
            if (rootMembers is not null)
            {
                SelectMember();
            }
            wantSemicolon = true;
            wantKey = wantValue = wantComma = false;
        }
        else
        {
            // A value read past comes back as null, and InsertNode puts its placeholder in
            // instead.
            InsertNode(FetchString(Keeping), JsonElementType.String);
        }
    }

    // From the opening quote at idx to after the closing one. Every character between is taken as
    // it stands, control characters included; unescaped stretches are copied in one piece. Keys and
    // the values kept are made; a value read past is only checked.
    private string? FetchString(bool make)
    {
        string text = json;
        int start = idx + 1;
        // A distance from start, not an index into the text; the same holds for stop in the loop
        // below.
        int stop = text.AsSpan(start).IndexOfAny(stringStops);
        if (stop < 0)
        {
            throw Truncated();
        }
        if (text[start + stop] == '"')
        {
            idx = start + stop + 1;
            if (!make)
            {
                return null;
            }
            // wantKey is still set while a key is read, as ProcessString clears it only
            // afterwards, so values do not enter the key cache.
            return wantKey && stop <= CACHED_KEY_LENGTH ? CachedKey(text.AsSpan(start, stop)) : text.Substring(start, stop);
        }
        int length = 0;
        int at = start;
        while (true)
        {
            // For a\nb this appends "a", ProcessSlash appends a line feed and returns the index of
            // b, and the next round appends "b" and ends at the quote. Escapes are decoded even
            // when nothing is made, so a bad one fails in a value read past too.
            Append(text.AsSpan(at, stop), ref length);
            at += stop;
            if (text[at] == '"')
            {
                idx = at + 1;
                return make ? new string(chars, 0, length) : null;
            }
            at = ProcessSlash(at, ref length);
            stop = text.AsSpan(at).IndexOfAny(stringStops);
            if (stop < 0)
            {
                throw Truncated();
            }
        }
    }

    // The escape whose backslash is at the index; returns the index after it.
    private int ProcessSlash(int at, ref int length)
    {
        string text = json;
        if (at + 1 >= text.Length)
        {
            throw new InvalidJsonException("Json Parser: content error, json truncated after '\\'.");
        }
        char c = text[at + 1];
        switch (c)
        {
            case '"' or '/' or '\\':
                Append(c, ref length);
                break;
            case 'b':
                Append('\b', ref length);
                break;
            case 'f':
                Append('\f', ref length);
                break;
            case 'n':
                Append('\n', ref length);
                break;
            case 'r':
                Append('\r', ref length);
                break;
            case 't':
                Append('\t', ref length);
                break;
            case 'u':
                // Four digits and at least the closing quote after them.
                if (text.Length - (at + 2) < 5)
                {
                    throw new InvalidJsonException("Json Parser: content error, json truncated after '\\u'.");
                }
                // One escape gives one UTF-16 unit. A character outside the basic plane takes two
                // escapes, whose halves are not checked for pairing.
                Append((char)ReadHex(at + 2), ref length);
                return at + 6;
        }
        // Any other escaped character is dropped with its backslash.
        return at + 2;
    }

    /// <summary>
    /// The caller has made sure that four characters follow. Each digit shifts the code by four
    /// bits: 0041 gives 0, 0, 4, then 65. The offset in the error is that of the first digit, not
    /// of the wrong one.
    /// </summary>
    private int ReadHex(int from)
    {
        int code = 0;
        for (int i = from; i < from + 4; i++)
        {
            char c = json[i];
            int digit = c < 128 ? HexTable[c] : -1;
            if (digit < 0)
            {
                throw new InvalidJsonException("Json Parser: content error, invalid hex number for '\\u'. Offset " + from);
            }
            code = (code << 4) | digit;
        }
        return code;
    }

    // Objects in a list repeat their keys: one string serves every occurrence (strings are immutable).
    private string CachedKey(ReadOnlySpan<char> name)
    {
        if (keyCache.Length == 0)
        {
            keyCache = ArrayPool<string?>.Shared.Rent(KEY_CACHE_SIZE);
        }
        // A cheap mix of length and three characters; a miss only costs the allocation.
        int hash = name.Length == 0 ? 0 : (name.Length * 31 + name[0]) * 31 + name[^1] * 7 + name[name.Length >> 1];
        // Names with the same slot displace each other. The full comparison decides, so a
        // collision or an entry left in the rented array cannot yield a wrong key.
        ref string? slot = ref keyCache[hash & (KEY_CACHE_SIZE - 1)];
        if (slot is not null && name.SequenceEqual(slot))
        {
            return slot;
        }
        return slot = name.ToString();
    }

    private void Append(char c, ref int length) => Append(new ReadOnlySpan<char>(in c), ref length);

    /// <summary>
    /// Adds the run after the first length characters of chars and moves length on. With 60
    /// characters held and 10 to add to a full buffer of 64, at least 140 are rented, so that
    /// growth stays rare; only the part in use is copied.
    /// </summary>
    private void Append(ReadOnlySpan<char> run, ref int length)
    {
        if (length + run.Length > chars.Length)
        {
            char[] larger = ArrayPool<char>.Shared.Rent(Math.Max(64, (length + run.Length) * 2));
            chars.AsSpan(0, length).CopyTo(larger);
            if (chars.Length > 0)
            {
                ArrayPool<char>.Shared.Return(chars);
            }
            chars = larger;
        }
        run.CopyTo(chars.AsSpan(length));
        length += run.Length;
    }

    private static InvalidJsonException Truncated() =>
        new("Json Parser: content error, json truncated in string value.");
}
