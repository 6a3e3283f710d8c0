using System.Buffers.Binary;
using System.Text;

namespace com.zorv.msgpack;

/// <summary>Recently decoded short map keys. Payloads repeat the same few keys in every map, so a hit
/// saves the UTF-8 check, the string and its hash. A key is kept from its second sighting on, so a
/// stream of keys that never repeat costs no more than decoding them. Entries are immutable and
/// replaced whole, so readers on any thread see either the old entry or the new one.</summary>
internal static class KeyCache
{
    public const int MAX_KEY_BYTES = 24;
    private const int SLOT_BITS = 9;
    private const int SLOTS = 1 << SLOT_BITS;

    internal sealed class Entry(byte[] utf8, string text)
    {
        public readonly byte[] Utf8 = utf8;
        public readonly string Text = text;
        public readonly int Hash = KeyHash.Of(text);
    }

    private static readonly Entry?[] entries = new Entry?[SLOTS];
    // Per slot, the fingerprint of the last key that missed there; a second miss of the same key keeps it.
    private static readonly ulong[] sighted = new ulong[SLOTS];

    /// <summary>The cached entry of these bytes, or null; a miss says nothing about their validity.</summary>
    public static Entry? Find(ReadOnlySpan<byte> utf8, out ulong fingerprint)
    {
        fingerprint = Fingerprint(utf8);
        Entry? entry = entries[Slot(fingerprint)];
        return entry is not null && utf8.SequenceEqual(entry.Utf8) ? entry : null;
    }

    /// <summary>Decodes bytes already checked to be well-formed UTF-8; remembers the result when the
    /// same key missed just before in its slot.</summary>
    public static string Add(ReadOnlySpan<byte> utf8, ulong fingerprint, bool ascii)
    {
        int slot = Slot(fingerprint);
        if (sighted[slot] != fingerprint)
        {
            sighted[slot] = fingerprint;
            return MsgReader.DecodeText(utf8, ascii);
        }
        var entry = new Entry(utf8.ToArray(), MsgReader.DecodeText(utf8, ascii));
        Volatile.Write(ref entries[slot], entry);
        return entry.Text;
    }

    private static int Slot(ulong fingerprint) => (int)(fingerprint >> (64 - SLOT_BITS));

    // Length with the first and last bytes (overlapping reads) identify a short key well enough
    // for a cache; a collision only costs a miss. Never 0, the value of a slot not yet sighted.
    private static ulong Fingerprint(ReadOnlySpan<byte> utf8)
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
        return ((mixed ^ (ulong)n) * 0x9E3779B97F4A7C15UL) | 1;
    }
}
