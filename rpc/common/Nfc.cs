/*
 * Brings text to NFC in up to three stages, each dearer than the last. Text wholly below U+0300 is
 * returned after one scan, and text of stable starters after a bitmap check. Anything else is
 * decomposed into a pooled code point buffer with its marks in canonical order, recomposed in
 * place and encoded again. Hangul syllables are computed arithmetically; other mappings and
 * combining classes come from NfcTables, whose keys and ranges must be sorted for the binary
 * searches.
 */
using System.Buffers;
using System.Text;

namespace com.zorv.common;

/// <summary>
/// Unicode normalisation to NFC. The platform's own normaliser is a no-op under invariant
/// globalisation, so the character data is carried here (<see cref="NfcTables"/>).
/// </summary>
internal static class Nfc
{
    /// <summary>
    /// Returns the text itself when it is already in NFC, else its NFC form.
    /// An unpaired surrogate raises <see cref="ArgumentException"/>.
    /// </summary>
    public static string Normalize(string text)
    {
        int first = text.AsSpan().IndexOfAnyInRange(FIRST_UNSTABLE, char.MaxValue);
        if (first < 0)
        {
            return text;
        }
        return IsStable(text, first) ? text : Compose(text);
    }

    // Everything below U+0300 is a starter that nothing composes with.
    private const char FIRST_UNSTABLE = '\u0300';

    /// <summary>
    /// T_BASE lies one before the first trailing consonant, so trailing index 0 means none.
    /// </summary>
    private const int S_BASE = 0xAC00, L_BASE = 0x1100, V_BASE = 0x1161, T_BASE = 0x11A7;
    private const int L_COUNT = 19, V_COUNT = 21, T_COUNT = 28;
    /// <summary>
    /// 21 * 28 gives 588 syllables per leading consonant, and 19 * 588 gives 11172 in all.
    /// </summary>
    private const int N_COUNT = V_COUNT * T_COUNT, S_COUNT = L_COUNT * N_COUNT;

    // Quick check: true when every code point is a stable starter, so the text is NFC as it is.
    private static bool IsStable(string text, int from)
    {
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (c < FIRST_UNSTABLE)
            {
                continue;
            }
            int cp = c;
            if (char.IsSurrogate(c))
            {
                cp = ReadSurrogatePair(text, i);
                // Steps over the low half of the pair, which would otherwise be read as an
                // unpaired surrogate.
                i++;
            }
            if (IsUnsafe(cp))
            {
                // The full pass checks the rest of the surrogates.
                return false;
            }
        }
        return true;
    }

    private static string Compose(string text)
    {
        // Decompose may replace this array through the ref parameter; the finally block returns
        // whichever one is current, also when a bad surrogate throws.
        int[] buffer = ArrayPool<int>.Shared.Rent(text.Length * 4 + 4);
        try
        {
            int length = Decompose(text, ref buffer);
            length = ComposeInPlace(buffer, length);
            return Encode(text, buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(buffer);
        }
    }

    private static int Decompose(string text, ref int[] buffer)
    {
        int length = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsSurrogate(text[i]))
            {
                cp = ReadSurrogatePair(text, i);
                i++;
            }
            length = AppendDecomposed(cp, ref buffer, length);
        }
        return length;
    }

    private static int AppendDecomposed(int cp, ref int[] buffer, int length)
    {
        if (cp < FIRST_UNSTABLE)
        {
            return AppendOrdered(cp, ref buffer, length);
        }
        int s = cp - S_BASE;
        // The unsigned comparison also rejects code points below S_BASE, whose negative difference
        // wraps to a large value.
        if ((uint)s < S_COUNT)
        {
            // U+D55C has s = 10588: 10588 / 588 = 18 gives U+1112, the rest 4 / 28 = 0 gives
            // U+1161, and 10588 % 28 = 4 gives U+11AB.
            length = AppendOrdered(L_BASE + s / N_COUNT, ref buffer, length);
            length = AppendOrdered(V_BASE + s % N_COUNT / T_COUNT, ref buffer, length);
            return s % T_COUNT == 0 ? length : AppendOrdered(T_BASE + s % T_COUNT, ref buffer, length);
        }
        int at = NfcTables.DecompositionKeys.BinarySearch(cp);
        if (at < 0)
        {
            return AppendOrdered(cp, ref buffer, length);
        }
        // Key number at owns the data from its offset up to the next one, so the offsets need one
        // entry more than the keys. The parts are not looked up again: the data must hold complete
        // decompositions.
        int start = NfcTables.DecompositionOffsets[at];
        int end = NfcTables.DecompositionOffsets[at + 1];
        foreach (int part in NfcTables.DecompositionData[start..end])
        {
            length = AppendOrdered(part, ref buffer, length);
        }
        return length;
    }

    // Appends one code point, moving it before the non-starters of a higher class (canonical order).
    private static int AppendOrdered(int cp, ref int[] buffer, int length)
    {
        if (length == buffer.Length)
        {
            int[] larger = ArrayPool<int>.Shared.Rent(buffer.Length * 2);
            buffer.AsSpan(0, length).CopyTo(larger);
            ArrayPool<int>.Shared.Return(buffer);
            buffer = larger;
        }
        int cc = CombiningClass(cp);
        int at = length;
        if (cc != 0)
        {
            // Strictly greater keeps marks of equal class in their order, and a starter, of class
            // 0, stops the shift. U+0323 (220) after U+0301 (230) moves in front of it.
            while (at > 0 && CombiningClass(buffer[at - 1]) > cc)
            {
                buffer[at] = buffer[at - 1];
                at--;
            }
        }
        buffer[at] = cp;
        return length + 1;
    }

    /// <summary>
    /// Merges marks and starters into the last starter where a composite exists and nothing blocks
    /// it. The write position never passes the read position, so one buffer serves both.
    /// </summary>
    private static int ComposeInPlace(int[] buffer, int length)
    {
        if (length == 0)
        {
            return 0;
        }
        int starterAt = 0;
        int starter = buffer[0];
        // 256 is above any combining class, so a leading mark composes with nothing; the first
        // real starter resets the value to 0.
        int lastClass = CombiningClass(starter) == 0 ? 0 : 256;
        int written = 1;
        for (int i = 1; i < length; i++)
        {
            int cp = buffer[i];
            int cc = CombiningClass(cp);
            int composite = ComposePair(starter, cp);
            // lastClass belongs to the last code point kept; 0 means that nothing stands between
            // the starter and cp. In a, U+0305, U+0301 both marks have class 230, so the second is
            // blocked and stays separate.
            if (composite >= 0 && (lastClass < cc || lastClass == 0))
            {
                buffer[starterAt] = composite;
                starter = composite;
                // lastClass stays as it was, since the merged code point leaves nothing behind the
                // starter.
                continue;
            }
            if (cc == 0)
            {
                starterAt = written;
                starter = cp;
            }
            lastClass = cc;
            buffer[written++] = cp;
        }
        return written;
    }

    private static int ComposePair(int first, int second)
    {
        int l = first - L_BASE;
        if ((uint)l < L_COUNT)
        {
            int v = second - V_BASE;
            // U+1112 (l = 18) with U+1161 (v = 0) gives 0xAC00 + 378 * 28 = U+D558.
            return (uint)v < V_COUNT ? S_BASE + (l * V_COUNT + v) * T_COUNT : -1;
        }
        int s = first - S_BASE;
        // Only a syllable without a trailing consonant can take one: U+D558 with U+11AB (t = 4)
        // gives U+D55C.
        if ((uint)s < S_COUNT && s % T_COUNT == 0)
        {
            int t = second - T_BASE;
            return t > 0 && t < T_COUNT ? first + t : -1;
        }
        // A code point fits in 21 bits, so each pair has its own key, ordered by first and then
        // second; the shift needs a long.
        int at = NfcTables.CompositionKeys.BinarySearch(((long)first << 21) | (uint)second);
        return at < 0 ? -1 : NfcTables.CompositionValues[at];
    }

    private static string Encode(string original, ReadOnlySpan<int> codePoints)
    {
        var sb = new StringBuilder(original.Length);
        foreach (int cp in codePoints)
        {
            if (cp < 0x10000)
            {
                sb.Append((char)cp);
            }
            else
            {
                sb.Append(char.ConvertFromUtf32(cp));
            }
        }
        // Hands back the original instance when nothing changed, as Normalize promises, even
        // though the quick check had failed.
        return sb.Equals(original.AsSpan()) ? original : sb.ToString();
    }

    private static bool IsUnsafe(int cp)
    {
        // Each block covers 256 code points with one bit apiece in 32 bytes: U+0345 uses index
        // entry 3, then byte 8, bit 5.
        int block = NfcTables.UnsafeBlockIndex[cp >> 8];
        int lo = cp & 0xFF;
        return (NfcTables.UnsafeBlocks[block * 32 + (lo >> 3)] & (1 << (lo & 7))) != 0;
    }

    private static int CombiningClass(int cp)
    {
        if (cp < FIRST_UNSTABLE)
        {
            return 0;
        }
        // Triples of first code point, last code point and class; a code point in no range is a
        // starter, class 0.
        ReadOnlySpan<int> ranges = NfcTables.CombiningRanges;
        int lo = 0, hi = ranges.Length / 3 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < ranges[mid * 3])
            {
                hi = mid - 1;
            }
            else if (cp > ranges[mid * 3 + 1])
            {
                lo = mid + 1;
            }
            else
            {
                return ranges[mid * 3 + 2];
            }
        }
        return 0;
    }

    private static int ReadSurrogatePair(string text, int i)
    {
        // A lone low half, a high half at the end of the text and a high half before anything but
        // a low one fall through to the exception.
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }
        throw new ArgumentException($"Invalid Unicode code point found at index {i}.", nameof(text));
    }
}
