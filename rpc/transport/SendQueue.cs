namespace com.zorv;

/// <summary>
/// The bytes of whole packets waiting to be sent, in order. Packets are appended whole, and the sender
/// takes everything queued at once, so several packets leave in one socket send and never interleave.
/// Not thread-safe: the connection lock guards it.
/// </summary>
internal sealed class SendQueue
{
    private const int INITIAL_CAPACITY = 4096;
    private const int KEEP_CAPACITY = 1 << 20;

    private readonly int limit;
    private byte[] pending = new byte[INITIAL_CAPACITY];
    private int pendingLength;
    private byte[]? spare;

    /// <param name="limit">most bytes held while a send is in flight; a packet that finds the queue empty is always taken</param>
    public SendQueue(int limit)
    {
        this.limit = limit;
    }

    public int Length => pendingLength;

    public bool TryAppend(ReadOnlySpan<byte> packet)
    {
        if (pendingLength > 0 && (long)pendingLength + packet.Length > limit)
        {
            return false;
        }
        int needed = pendingLength + packet.Length;
        if (needed > pending.Length)
        {
            // Doubling stops at the limit, so a full queue holds no more than the limit.
            var grown = new byte[Math.Max(needed, (int)Math.Min(Math.Min(Array.MaxLength, limit), pending.Length * 2L))];
            Buffer.BlockCopy(pending, 0, grown, 0, pendingLength);
            pending = grown;
        }
        packet.CopyTo(pending.AsSpan(pendingLength));
        pendingLength = needed;
        return true;
    }

    /// <summary>Takes every queued byte for sending; the queue goes on filling a second buffer meanwhile.</summary>
    public byte[] TakeAll(out int length)
    {
        byte[] taken = pending;
        length = pendingLength;
        pending = spare ?? new byte[INITIAL_CAPACITY];
        spare = null;
        pendingLength = 0;
        return taken;
    }

    /// <summary>Gives back a buffer taken by <see cref="TakeAll"/> once it has been sent.</summary>
    public void Release(byte[] sent)
    {
        // A burst may have grown the buffer; do not keep a large one for ever.
        spare = sent.Length <= KEEP_CAPACITY ? sent : null;
    }
}
