using System.Text;

namespace com.zorv.msgpack;

/// <summary>Recently decoded short map keys. Payloads repeat the same few keys in every map, so a hit
/// saves both the UTF-8 check and the string. Entries are immutable and replaced whole, so readers
/// on any thread see either the old entry or the new one.</summary>
internal static class KeyCache
{
    public const int MAX_KEY_BYTES = 24;
    private const int SLOTS = 512;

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

    private static int Slot(ReadOnlySpan<byte> utf8)
    {
        uint hash = 2166136261;
        foreach (byte b in utf8)
            hash = (hash ^ b) * 16777619;
        return (int)((hash ^ (hash >> 15)) & (SLOTS - 1));
    }
}
