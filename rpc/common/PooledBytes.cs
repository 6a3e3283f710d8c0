using System.Buffers;

namespace com.zorv.common;

/// <summary>Bytes held in an array of the shared pool. The holder sends or copies them, then calls
/// <see cref="Dispose"/> exactly once; after that the bytes must not be touched.</summary>
internal readonly struct PooledBytes : IDisposable
{
    public PooledBytes(byte[] array, int length)
    {
        Array = array;
        Length = length;
    }

    /// <summary>The pooled array; only the first <see cref="Length"/> bytes belong to the value.</summary>
    public byte[] Array { get; }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => Array.AsSpan(0, Length);

    public ReadOnlyMemory<byte> Memory => Array.AsMemory(0, Length);

    public ArraySegment<byte> Segment => new(Array, 0, Length);

    public byte[] ToArray() => Span.ToArray();

    public void Dispose()
    {
        if (Array is { Length: > 0 })
            ArrayPool<byte>.Shared.Return(Array);
    }
}
