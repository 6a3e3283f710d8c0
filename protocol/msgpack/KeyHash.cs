using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace com.zorv.msgpack;

/// <summary>
/// The hash of decoded map keys. Short texts, nearly every key, take a multiply-fold hash over
/// their characters that costs a fraction of the general string hash; numbers and timestamps take
/// the same fold over their value, since their own hashes are their values (or folds of them) that a
/// peer can aim at one bucket. The secrets are drawn once per process. Longer texts keep the
/// platform's randomised string hash; byte strings and containers compare by reference and keep theirs.
/// </summary>
internal static class KeyHash
{
    public const int MAX_FAST_CHARS = 32;

    private static readonly ulong secret0 = DrawSecret();
    private static readonly ulong secret1 = DrawSecret();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Of(object key) => key is string text ? Of(text) : OfValue(key);

    public static int Of(string text)
    {
        if (text.Length > MAX_FAST_CHARS)
            return text.GetHashCode();
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(text.AsSpan());
        ref byte start = ref MemoryMarshal.GetReference(bytes);
        int n = bytes.Length; // even, 0 to 64
        ulong state = secret0 ^ (ulong)n;
        ulong a;
        ulong b;
        if (n > 16)
        {
            for (int i = 0; i < n - 16; i += 16)
                state = Fold(Read64(ref start, i) ^ secret1, Read64(ref start, i + 8) ^ state);
            a = Read64(ref start, n - 16);
            b = Read64(ref start, n - 8);
        }
        else if (n >= 8)
        {
            a = Read64(ref start, 0);
            b = Read64(ref start, n - 8);
        }
        else if (n >= 4)
        {
            a = Unsafe.ReadUnaligned<uint>(ref start);
            b = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, n - 4));
        }
        else
        {
            // One character or none.
            a = n == 0 ? 0UL : Unsafe.ReadUnaligned<ushort>(ref start);
            b = 0;
        }
        ulong mixed = Fold(a ^ secret1, b ^ state);
        return (int)(mixed ^ (mixed >> 32));
    }

    // Equal values of one kind give equal bits (both zeros and every NaN are equal to themselves
    // under Equals, so they are made one), and the kind keeps 1 and 1u apart, as Equals does.
    private static int OfValue(object key)
    {
        ulong bits;
        ulong kind;
        switch (key)
        {
            case long v: bits = (ulong)v; kind = 1; break;
            case ulong v: bits = v; kind = 2; break;
            case int v: bits = (ulong)v; kind = 3; break;
            case uint v: bits = v; kind = 4; break;
            case short v: bits = (ulong)v; kind = 5; break;
            case ushort v: bits = v; kind = 6; break;
            case sbyte v: bits = (ulong)v; kind = 7; break;
            case byte v: bits = v; kind = 8; break;
            case double v: bits = v == 0 ? 0 : double.IsNaN(v) ? 1 : BitConverter.DoubleToUInt64Bits(v); kind = 9; break;
            case float v: bits = v == 0 ? 0 : float.IsNaN(v) ? 1 : BitConverter.SingleToUInt32Bits(v); kind = 10; break;
            case DateTime v: bits = (ulong)v.Ticks; kind = 11; break;
            case bool v: bits = v ? 1UL : 0UL; kind = 12; break;
            default: return key.GetHashCode();
        }
        ulong mixed = Fold(bits ^ secret1, kind ^ secret0);
        return (int)(mixed ^ (mixed >> 32));
    }

    // The overlapping reads above see every byte, and with the length mixed in, two texts of the
    // same length that differ give different inputs here.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Fold(ulong x, ulong y)
    {
        ulong high = Math.BigMul(x, y, out ulong low);
        return high ^ low;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Read64(ref byte start, int offset) => Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, offset));

    private static ulong DrawSecret()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return MemoryMarshal.Read<ulong>(bytes);
    }
}
