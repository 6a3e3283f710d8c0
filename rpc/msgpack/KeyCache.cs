using System.Buffers.Binary;
using System.Text;

namespace com.zorv.msgpack;

/// <summary>Recently decoded short map keys. Payloads repeat the same few keys in every map, so a hit
/// saves both the UTF-8 check and the string. Entries are immutable and replaced whole, so readers
/// on any thread see either the old entry or the new one.</summary>
internal static class KeyCache
{
    public const int MAX_KEY_BYTES = 24;
    private const int SLOT_BITS = 9;
    private const int SLOTS = 1 << SLOT_BITS;

    private sealed class Entry(byte[] utf8, string text)
    {
        public readonly byte[] Utf8 = utf8;
        public readonly string Text = text;
    }

    private static readonly Entry?[] entries = new Entry?[SLOTS];

    /// <summary>The cached string of these bytes, or null; a miss says nothing about their validity.</summary>
    public static string? Find(ReadOnlySpan<byte> utf8, out int slot)
    {
        slot = Slot(utf8);
        Entry? entry = entries[slot];
        return entry is not null && utf8.SequenceEqual(entry.Utf8) ? entry.Text : null;
    }

    /// <summary>Decodes bytes already checked to be well-formed UTF-8 and remembers the result.</summary>
    public static string Add(ReadOnlySpan<byte> utf8, int slot)
    {
        string text = Encoding.UTF8.GetString(utf8);
        Volatile.Write(ref entries[slot], new Entry(utf8.ToArray(), text));
        return text;
    }

    // Length with the first and last bytes (overlapping reads) identify a short key well enough
    // for a cache; a collision only costs a miss.
    private static int Slot(ReadOnlySpan<byte> utf8)
    {
        int n = utf8.Length;
        ulong mixed;
        if (n >= 8)
            mixed = BinaryPrimitives.ReadUInt64LittleEndian(utf8) ^ (BinaryPrimitives.ReadUInt64LittleEndian(utf8[(n - 8)..]) * 31);
        else if (n >= 4)
            mixed = BinaryPrimitives.ReadUInt32LittleEndian(utf8) | ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(utf8[(n - 4)..]) << 32);
        else if (n > 0)
            mixed = utf8[0] | ((ulong)utf8[n / 2] << 8) | ((ulong)utf8[n - 1] << 16);
        else
            mixed = 0;
        mixed = (mixed ^ (ulong)n) * 0x9E3779B97F4A7C15UL;
        return (int)(mixed >> (64 - SLOT_BITS));
    }
}
