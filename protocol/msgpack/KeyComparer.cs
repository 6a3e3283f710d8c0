namespace com.zorv.msgpack;

/// <summary>
/// The comparer of decoded maps: the default equality of their keys and the hash of
/// <see cref="KeyHash"/>, taken from the cache for a cached key instead of computed again. The reader
/// names the key it is about to insert; any other key, or a lookup of any key later on any thread,
/// computes the hash, which is the same value.
/// </summary>
internal sealed class KeyComparer : IEqualityComparer<object>
{
    [ThreadStatic]
    private static KeyComparer? ofThread;

    // A hint only: an immutable entry, so its text and hash are always read as a pair.
    private KeyCache.Entry? next;

    private KeyComparer()
    {
    }

    /// <summary>This thread's comparer: the hint is written by one thread only, and read by any.</summary>
    public static KeyComparer OfThread => ofThread ??= new KeyComparer();

    public void Announce(KeyCache.Entry entry) => next = entry;

    public new bool Equals(object? x, object? y) => x is null ? y is null : y is not null && x.Equals(y);

    public int GetHashCode(object obj)
    {
        KeyCache.Entry? entry = next;
        return entry is not null && ReferenceEquals(entry.Text, obj) ? entry.Hash : KeyHash.Of(obj);
    }
}
