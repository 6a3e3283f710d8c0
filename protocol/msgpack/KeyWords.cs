using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace com.zorv.msgpack;

/// <summary>The bytes of a short key (at most 24) as three words and the length, read once: they
/// identify the key exactly, so the cache compares them instead of the bytes, and they tell at once
/// whether the key is ASCII.</summary>
internal readonly struct KeyWords : IEquatable<KeyWords>
{
    public const int MAX_BYTES = 24;
    private const ulong HIGH_BITS = 0x8080808080808080UL;

    private readonly ulong a;
    private readonly ulong b;
    private readonly ulong c;
    private readonly int length;

    private KeyWords(ulong a, ulong b, ulong c, int length)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.length = length;
    }

    public bool IsAscii => ((a | b | c) & HIGH_BITS) == 0;

    // Overlapping reads cover every byte; with the length, two different keys never give the same words.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static KeyWords Of(ReadOnlySpan<byte> utf8)
    {
        int n = utf8.Length;
        ref byte start = ref MemoryMarshal.GetReference(utf8);
        if (n >= 16)
            return new(Read64(ref start, 0), Read64(ref start, 8), Read64(ref start, n - 8), n);
        if (n >= 8)
            return new(Read64(ref start, 0), Read64(ref start, n - 8), 0, n);
        if (n >= 4)
            return new(Read32(ref start, 0) | ((ulong)Read32(ref start, n - 4) << 32), 0, 0, n);
        ulong packed = 0;
        for (int i = 0; i < n; i++)
            packed |= (ulong)Unsafe.Add(ref start, i) << (8 * i);
        return new(packed, 0, 0, n);
    }

    /// <summary>A well-mixed summary, never 0 (the value of a slot not yet sighted); equal keys give
    /// equal fingerprints, and a collision only costs a cache miss.</summary>
    public ulong Fingerprint()
    {
        ulong mixed = (a ^ (ulong)length) * 0x9E3779B97F4A7C15UL;
        mixed = (mixed ^ b) * 0xC2B2AE3D27D4EB4FUL;
        mixed = (mixed ^ c) * 0x9E3779B97F4A7C15UL;
        return mixed | 1;
    }

    public bool Equals(KeyWords other) => a == other.a && b == other.b && c == other.c && length == other.length;

    public override bool Equals(object? obj) => obj is KeyWords other && Equals(other);

    public override int GetHashCode() => (int)Fingerprint();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Read64(ref byte start, int offset) => Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, offset));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Read32(ref byte start, int offset) => Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, offset));
}
