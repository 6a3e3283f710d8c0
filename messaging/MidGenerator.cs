namespace com.zorv.vqm;

/// <summary>Message ids for sends: the clock in milliseconds and a 16-bit counter, unique within the process
/// unless 65,536 ids are made within one millisecond.</summary>
public static class MidGenerator
{
    private static readonly Lock interLocker = new();
    private static ushort order;

    /// <summary>(milliseconds since 1970) shifted left by 16 bits, OR the next counter value.</summary>
    public static long Gen()
    {
        // The clock is read before the lock: ids of neighbouring milliseconds on different threads need not
        // grow in the order of their counters, but they are distinct.
        long milliseconds = ClientEngine.GetCurrentMilliseconds();
        ushort count;
        lock (interLocker)
        {
            count = unchecked(++order);
        }
        return (milliseconds << 16) | count;
    }
}
