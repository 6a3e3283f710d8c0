using System.Buffers;

namespace com.zorv;

/// <summary>
/// The buffer that each receive fills. An idle connection keeps only a small one; a receive that fills it
/// means more is coming, and the following receives use a large buffer from the shared pool, which goes back
/// once a receive brings no more than the small one would have held. Only the connection's reader touches it.
/// </summary>
internal sealed class ReceiveBuffers
{
    private const int SMALL_RECEIVE_BUFFER_SIZE = 4 * 1024;
    private const int LARGE_RECEIVE_BUFFER_SIZE = 64 * 1024;

    private readonly byte[] small = GC.AllocateUninitializedArray<byte>(SMALL_RECEIVE_BUFFER_SIZE);
    private byte[]? large;

    public ReceiveBuffers()
    {
        Current = small;
    }

    /// <summary>The buffer for the next receive.</summary>
    public byte[] Current { get; private set; }

    /// <summary>Whether the next receive uses a buffer from the shared pool; lets tests see it go back.</summary>
    public bool HoldsLarge => Volatile.Read(ref large) != null;

    /// <summary>Between two receives: picks the buffer for the next one from what the last one brought.</summary>
    public void Adapt(int transferred)
    {
        if (large == null)
        {
            if (transferred == Current.Length)
            {
                large = ArrayPool<byte>.Shared.Rent(LARGE_RECEIVE_BUFFER_SIZE);
                Current = large;
            }
            return;
        }
        if (transferred <= SMALL_RECEIVE_BUFFER_SIZE)
        {
            ReturnLarge();
        }
    }

    /// <summary>Gives the large buffer back; once the loop has stopped for good, no operation holds it any more.</summary>
    public void ReturnLarge()
    {
        var taken = large;
        if (taken == null)
        {
            return;
        }
        large = null;
        Current = small;
        ArrayPool<byte>.Shared.Return(taken);
    }
}
