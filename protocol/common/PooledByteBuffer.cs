using System.Buffers;
using System.Runtime.CompilerServices;

namespace com.zorv.common;

/// <summary>A growable byte buffer over arrays of the shared pool. Encoders write straight into it;
/// the result leaves either as a copy, or lent out whole as a <see cref="PooledBytes"/>.</summary>
internal sealed class PooledByteBuffer : IBufferWriter<byte>, IDisposable
{
    private const int INITIAL_CAPACITY = 512;
    // A thread keeps its buffer between uses unless the array grew beyond this.
    private const int KEPT_CAPACITY = 64 * 1024;

    [ThreadStatic]
    private static PooledByteBuffer? cached;

    private byte[] buffer;
    private int length;
    // Counts the ends of leases, so that a stale copy of an ended lease cannot end a later one.
    private int leases;

    public PooledByteBuffer() => buffer = ArrayPool<byte>.Shared.Rent(INITIAL_CAPACITY);

    public int Length => length;

    public Span<byte> WrittenSpan => buffer.AsSpan(0, length);

    public ArraySegment<byte> WrittenSegment => new(buffer, 0, length);

    /// <summary>Takes this thread's spare buffer, or a new one; hand it back with <see cref="Release"/>.</summary>
    public static PooledByteBuffer Acquire()
    {
        PooledByteBuffer? spare = cached;
        if (spare is null)
            return new PooledByteBuffer();
        cached = null;
        return spare;
    }

    /// <summary>Runs <paramref name="write"/> into this thread's buffer and returns a copy of what it wrote.</summary>
    public static byte[] WriteToArray<T>(T state, Action<PooledByteBuffer, T> write)
    {
        PooledByteBuffer buffer = Acquire();
        try
        {
            write(buffer, state);
            return buffer.ToArray();
        }
        finally
        {
            Release(buffer);
        }
    }

    /// <summary>Runs <paramref name="write"/> into a buffer and lends it, written, to the caller,
    /// who disposes the result once done with the bytes.</summary>
    public static PooledBytes WriteToLease<T>(T state, Action<PooledByteBuffer, T> write)
    {
        PooledByteBuffer buffer = Acquire();
        try
        {
            write(buffer, state);
        }
        catch
        {
            Release(buffer);
            throw;
        }
        return new PooledBytes(buffer, Volatile.Read(ref buffer.leases));
    }

    public bool IsLent(int lease) => Volatile.Read(ref leases) == lease;

    /// <summary>Takes the buffer back, once per lease.</summary>
    public void EndLease(int lease)
    {
        if (Interlocked.CompareExchange(ref leases, unchecked(lease + 1), lease) == lease)
            Release(this);
    }

    /// <summary>Empties the buffer and keeps it as this thread's spare.</summary>
    public static void Release(PooledByteBuffer used)
    {
        used.length = 0;
        if (used.buffer.Length > KEPT_CAPACITY)
        {
            ArrayPool<byte>.Shared.Return(used.buffer);
            used.buffer = ArrayPool<byte>.Shared.Rent(INITIAL_CAPACITY);
        }
        cached = used;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte value)
    {
        if (length == buffer.Length)
            Grow(1);
        buffer[length++] = value;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        length += bytes.Length;
    }

    /// <summary>The room for at least <paramref name="sizeHint"/> bytes at the end of what is written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> GetSpan(int sizeHint = 0)
    {
        if (buffer.Length - length < sizeHint || length == buffer.Length)
            Grow(sizeHint);
        return buffer.AsSpan(length);
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        GetSpan(sizeHint);
        return buffer.AsMemory(length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(int count)
    {
        if ((uint)count > (uint)(buffer.Length - length))
            throw new ArgumentOutOfRangeException(nameof(count));
        length += count;
    }

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Dispose()
    {
        byte[] old = buffer;
        buffer = [];
        length = 0;
        if (old.Length > 0)
            ArrayPool<byte>.Shared.Return(old);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int sizeHint)
    {
        long needed = (long)length + Math.Max(sizeHint, 1);
        long doubled = Math.Max((long)buffer.Length * 2, INITIAL_CAPACITY);
        long capacity = Math.Max(needed, doubled);
        if (capacity > Array.MaxLength)
        {
            // A subclass of OutOfMemoryException, so callers that catch that still do; the base type is the runtime's own.
            if (needed > Array.MaxLength)
                throw new InsufficientMemoryException("Buffer cannot grow beyond the largest array.");
            capacity = Array.MaxLength;
        }
        byte[] grown = ArrayPool<byte>.Shared.Rent((int)capacity);
        buffer.AsSpan(0, length).CopyTo(grown);
        if (buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(buffer);
        buffer = grown;
    }
}
