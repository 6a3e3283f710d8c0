using System.Buffers;

namespace com.zorv;

public sealed partial class TCPConnection
{
    // An idle connection keeps only a small buffer in its pending receive. A receive that fills it means more
    // is coming: the following receives use a large buffer from the shared pool, which goes back once a
    // receive brings no more than the small buffer would have held.
    private const int SMALL_RECEIVE_BUFFER_SIZE = 4 * 1024;
    private const int LARGE_RECEIVE_BUFFER_SIZE = 64 * 1024;

    private byte[]? smallReceiveBuffer;
    private byte[]? largeReceiveBuffer;

    /// <summary>Whether the pending receive holds a buffer from the shared pool; lets tests see it go back.</summary>
    internal bool HoldsLargeReceiveBuffer => Volatile.Read(ref largeReceiveBuffer) != null;

    private void CreateReceiveBuffer()
    {
        smallReceiveBuffer = GC.AllocateUninitializedArray<byte>(SMALL_RECEIVE_BUFFER_SIZE, pinned: true);
        receiveBuffer = smallReceiveBuffer;
    }

    /// <summary>Between two receives of the loop: picks the buffer for the next one from what the last one brought.</summary>
    private void AdaptReceiveBuffer(int transferred)
    {
        if (largeReceiveBuffer == null)
        {
            if (transferred == receiveBuffer!.Length)
            {
                largeReceiveBuffer = ArrayPool<byte>.Shared.Rent(LARGE_RECEIVE_BUFFER_SIZE);
                receiveBuffer = largeReceiveBuffer;
            }
            return;
        }
        if (transferred <= SMALL_RECEIVE_BUFFER_SIZE)
        {
            ReturnLargeReceiveBuffer();
        }
    }

    /// <summary>The receive loop has stopped for good: no operation holds the buffers any more.</summary>
    private void ReceiveLoopEnded()
    {
        ReturnLargeReceiveBuffer();
        observer?.ReceiveEnded();
    }

    private void ReturnLargeReceiveBuffer()
    {
        var large = largeReceiveBuffer;
        if (large == null)
        {
            return;
        }
        largeReceiveBuffer = null;
        receiveBuffer = smallReceiveBuffer;
        ArrayPool<byte>.Shared.Return(large);
    }
}
