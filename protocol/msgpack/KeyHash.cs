using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace com.zorv.msgpack;

/// <summary>
/// The hash of decoded map keys. Short texts, nearly every key, take a multiply-fold hash over
/// their characters that costs a fraction of the general string hash; its secrets are drawn once
/// per process, so a peer cannot aim keys at one bucket. Longer texts and other keys keep their
/// own hash.
/// </summary>
internal static class KeyHash
{
    public const int MAX_FAST_CHARS = 32;

    private static readonly ulong secret0 = DrawSecret();
    private static readonly ulong secret1 = DrawSecret();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Of(object key) => key is string text ? Of(text) : key.GetHashCode();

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
