namespace com.zorv.msgpack;

/// <summary>
/// The comparer of decoded maps: the default equality of their keys, with the hash of a cached key
/// taken from the cache instead of computed again. The reader names the key it is about to insert;
/// any other key, or a lookup of any key later on any thread, takes the key's own hash, which is the
/// same value, so the map behaves as one with the default comparer.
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
        return entry is not null && ReferenceEquals(entry.Text, obj) ? entry.Hash : obj.GetHashCode();
    }
}
