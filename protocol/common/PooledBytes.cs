namespace com.zorv.common;

/// <summary>Bytes written into a pooled buffer and lent to the holder, who sends or copies them, then
/// calls <see cref="Dispose"/>. Only the first Dispose of any copy hands the buffer back; later ones do
/// nothing, and reading the bytes after it raises <see cref="ObjectDisposedException"/>.</summary>
internal readonly struct PooledBytes : IDisposable
{
    private readonly PooledByteBuffer? owner;
    private readonly int lease;

    internal PooledBytes(PooledByteBuffer owner, int lease)
    {
        this.owner = owner;
        this.lease = lease;
    }

    public int Length => Lent().Length;

    public ReadOnlySpan<byte> Span => Lent().WrittenSpan;

    public ArraySegment<byte> Segment => Lent().WrittenSegment;

    public byte[] ToArray() => Span.ToArray();

    public void Dispose() => owner?.EndLease(lease);

    private PooledByteBuffer Lent() =>
        owner is not null && owner.IsLent(lease) ? owner : throw new ObjectDisposedException(nameof(PooledBytes));
}
