using Unit = com.zorv.vqm.DuplicatedMessageFilter.MessageIdUnit;

namespace com.zorv.vqm;

/// <summary>
/// The filter's memory: message identities with the second of their last sighting, found through a hash
/// table and kept in order of last sighting, so that a lookup, a refresh and the removal of the oldest cost
/// the same however many identities are held. One array of entries serves both, about 60 bytes an identity.
/// Not thread-safe: the filter's lock guards it.
/// </summary>
internal sealed class SightingQueue
{
    private const int NONE = -1;
    private const int INITIAL_CAPACITY = 16;

    private struct Entry
    {
        public Unit unit;
        public long seen;
        public int hash;
        public int nextInBucket;
        public int older;
        public int newer;
    }

    private Entry[] entries = new Entry[INITIAL_CAPACITY];
    // Index of the first entry of each chain; NONE for an empty one. The length is a power of two.
    private int[] buckets = NewBuckets(INITIAL_CAPACITY);
    private int used;
    private int freeHead = NONE;
    private int oldest = NONE;
    private int newest = NONE;

    public int Count { get; private set; }

    /// <summary>Identities the arrays hold room for now.</summary>
    public int Capacity => entries.Length;

    /// <summary>When the identity is held: its sighting becomes <paramref name="now"/>, the newest; true.</summary>
    public bool Refresh(in Unit unit, int hash, long now)
    {
        int index = Find(unit, hash);
        if (index == NONE)
        {
            return false;
        }
        entries[index].seen = now;
        if (index != newest)
        {
            Unlink(index);
            LinkNewest(index);
        }
        return true;
    }

    /// <summary>Adds an identity that is not held, as the newest sighting.</summary>
    public void Add(in Unit unit, int hash, long now)
    {
        if (Count == entries.Length)
        {
            Resize(entries.Length * 2);
        }
        int index;
        if (freeHead != NONE)
        {
            index = freeHead;
            freeHead = entries[index].nextInBucket;
        }
        else
        {
            index = used++;
        }
        ref Entry entry = ref entries[index];
        entry.unit = unit;
        entry.seen = now;
        entry.hash = hash;
        ref int bucket = ref buckets[hash & (buckets.Length - 1)];
        entry.nextInBucket = bucket;
        bucket = index;
        LinkNewest(index);
        Count++;
    }

    /// <summary>Removes the oldest sightings while they are at or before <paramref name="limit"/>.</summary>
    public void RemoveSeenAtOrBefore(long limit)
    {
        while (oldest != NONE && entries[oldest].seen <= limit)
        {
            Remove(oldest);
        }
        // After a flood has left the window, its memory goes too.
        if (entries.Length > INITIAL_CAPACITY && Count <= entries.Length / 4)
        {
            Resize(entries.Length / 2);
        }
    }

    private int Find(in Unit unit, int hash)
    {
        for (int index = buckets[hash & (buckets.Length - 1)]; index != NONE; index = entries[index].nextInBucket)
        {
            ref Entry entry = ref entries[index];
            if (entry.hash == hash && entry.unit == unit)
            {
                return index;
            }
        }
        return NONE;
    }

    private void Remove(int index)
    {
        ref int link = ref buckets[entries[index].hash & (buckets.Length - 1)];
        while (link != index)
        {
            link = ref entries[link].nextInBucket;
        }
        link = entries[index].nextInBucket;
        Unlink(index);
        entries[index] = new Entry { nextInBucket = freeHead };
        freeHead = index;
        Count--;
    }

    private void LinkNewest(int index)
    {
        entries[index].older = newest;
        entries[index].newer = NONE;
        if (newest != NONE)
        {
            entries[newest].newer = index;
        }
        else
        {
            oldest = index;
        }
        newest = index;
    }

    private void Unlink(int index)
    {
        int older = entries[index].older;
        int newer = entries[index].newer;
        if (older != NONE)
        {
            entries[older].newer = newer;
        }
        else
        {
            oldest = newer;
        }
        if (newer != NONE)
        {
            entries[newer].older = older;
        }
        else
        {
            newest = older;
        }
    }

    // Copies the live entries, oldest first, into arrays of the new length and chains them again.
    private void Resize(int length)
    {
        var moved = new Entry[length];
        int count = 0;
        for (int index = oldest; index != NONE; index = entries[index].newer)
        {
            moved[count] = entries[index];
            moved[count].older = count - 1;
            moved[count].newer = count + 1;
            count++;
        }
        entries = moved;
        buckets = NewBuckets(length);
        for (int index = 0; index < count; index++)
        {
            ref int bucket = ref buckets[entries[index].hash & (length - 1)];
            entries[index].nextInBucket = bucket;
            bucket = index;
        }
        used = count;
        freeHead = NONE;
        oldest = count > 0 ? 0 : NONE;
        newest = count - 1;
        if (count > 0)
        {
            entries[newest].newer = NONE;
        }
    }

    /// <summary>Seeded per process: senders choose their message ids, so chains must not be steerable.</summary>
    public static int HashOf(in Unit unit) => HashCode.Combine(unit.messageType, unit.bizId, unit.uid, unit.mid);

    private static int[] NewBuckets(int length)
    {
        var made = new int[length];
        Array.Fill(made, NONE);
        return made;
    }
}
