namespace com.zorv.vqm;

/// <summary>
/// Tells a pushed message seen for the first time from a repeat. A message's identity is remembered until
/// the first new message at least 1,200 seconds after its last sighting; each sighting starts its window again.
/// The window runs on the engine's steady clock, not the wall clock: setting the system's clock back or forward
/// neither keeps identities past their window nor lets them go early.
/// </summary>
public sealed class DuplicatedMessageFilter
{
    public enum MessageCategories
    {
        P2PMessageType = 0,
        GroupMessageType = 1,
        RoomMessageType = 2,
        BroadcastMessageType = 3,
    }

    /// <summary>The identity of one pushed message. The receiver of a P2P message is not part of it.</summary>
    public readonly record struct MessageIdUnit(MessageCategories messageType, long bizId, long uid, long mid);

    private const long EXPIRE_SECONDS = 1200;

    private readonly Lock interLocker = new();
    private readonly Func<long> currentSeconds;
    private readonly SightingQueue midCache = new();

    public DuplicatedMessageFilter() : this(ClientEngine.Clock) { }

    /// <param name="clock">whose timestamps, never the wall clock, time the window</param>
    internal DuplicatedMessageFilter(TimeProvider clock) : this(SteadySeconds(clock)) { }

    /// <param name="currentSeconds">whole seconds of a clock that never goes back: the sweep relies on the order of sightings</param>
    internal DuplicatedMessageFilter(Func<long> currentSeconds)
    {
        this.currentSeconds = currentSeconds ?? throw new ArgumentNullException(nameof(currentSeconds));
    }

    /// <summary>True: the message is new and is to be delivered; false: a repeat.</summary>
    public bool CheckP2PMessage(long uid, long mid) =>
        CheckMessageIdUnit(new MessageIdUnit(MessageCategories.P2PMessageType, 0, uid, mid));

    public bool CheckGroupMessage(long groupId, long uid, long mid) =>
        CheckMessageIdUnit(new MessageIdUnit(MessageCategories.GroupMessageType, groupId, uid, mid));

    public bool CheckRoomMessage(long roomId, long uid, long mid) =>
        CheckMessageIdUnit(new MessageIdUnit(MessageCategories.RoomMessageType, roomId, uid, mid));

    public bool CheckBroadcastMessage(long uid, long mid) =>
        CheckMessageIdUnit(new MessageIdUnit(MessageCategories.BroadcastMessageType, 0, uid, mid));

    /// <summary>Identities remembered now.</summary>
    internal int Count
    {
        get
        {
            lock (interLocker)
            {
                return midCache.Count;
            }
        }
    }

    /// <summary>Identities the filter has room for now.</summary>
    internal int Capacity
    {
        get
        {
            lock (interLocker)
            {
                return midCache.Capacity;
            }
        }
    }

    private static Func<long> SteadySeconds(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return () => clock.GetTimestamp() / clock.TimestampFrequency;
    }

    private bool CheckMessageIdUnit(MessageIdUnit unit)
    {
        long now = currentSeconds();
        int hash = SightingQueue.HashOf(unit);
        lock (interLocker)
        {
            if (midCache.Refresh(unit, hash, now))
            {
                return false;
            }
            midCache.Add(unit, hash, now);
            // Only a new identity sweeps, as the window rule wants; the queue's oldest sighting comes first,
            // so the sweep stops at the first identity still inside its window.
            midCache.RemoveSeenAtOrBefore(now - EXPIRE_SECONDS);
            return true;
        }
    }
}
