namespace com.zorv.msgpack;

/// <summary>Recently decoded short map keys. Payloads repeat the same few keys in every map, so a hit
/// saves the UTF-8 check, the string and its hash. A key is kept from its second sighting on, so a
/// stream of keys that never repeat costs no more than decoding them. Entries are immutable and
/// replaced whole, so readers on any thread see either the old entry or the new one.</summary>
internal static class KeyCache
{
    public const int MAX_KEY_BYTES = KeyWords.MAX_BYTES;
    private const int SLOT_BITS = 9;
    private const int SLOTS = 1 << SLOT_BITS;

    internal sealed class Entry(KeyWords words, string text)
    {
        public readonly KeyWords Words = words;
        public readonly string Text = text;
        public readonly int Hash = KeyHash.Of(text);
    }

    private static readonly Entry?[] entries = new Entry?[SLOTS];
    // Per slot, the fingerprint of the last key that missed there; a second miss of the same key keeps it.
    private static readonly ulong[] sighted = new ulong[SLOTS];

    /// <summary>The cached entry of these key bytes, or null; a miss says nothing about their validity.</summary>
    public static Entry? Find(in KeyWords words, out ulong fingerprint)
    {
        fingerprint = words.Fingerprint();
        Entry? entry = entries[Slot(fingerprint)];
        return entry is not null && entry.Words.Equals(words) ? entry : null;
    }

    /// <summary>Decodes bytes already checked to be well-formed UTF-8; remembers the result when the
    /// same key missed just before in its slot.</summary>
    public static string Add(ReadOnlySpan<byte> utf8, in KeyWords words, ulong fingerprint)
    {
        int slot = Slot(fingerprint);
        string text = MsgReader.DecodeText(utf8, words.IsAscii);
        if (sighted[slot] != fingerprint)
        {
            sighted[slot] = fingerprint;
            return text;
        }
        Volatile.Write(ref entries[slot], new Entry(words, text));
        return text;
    }

    private static int Slot(ulong fingerprint) => (int)(fingerprint >> (64 - SLOT_BITS));
}
