using com.zorv.proto;

namespace com.zorv;

/// <summary>
/// The quests of one connection that wait for their answers: by sequence number, to find the callback of an
/// answer, and by expiry second, to find what has timed out. A unit is in the first table under its seqNum
/// exactly when it is in the set of its timeoutTime in the second; a set with no unit left is removed. Whoever takes a unit out of them under the
/// lock calls its callback, after the lock is released, so each is called once. Once every quest has been
/// failed at the close, nothing registers any more.
/// </summary>
internal sealed class PendingQuests
{
    internal enum Registration
    {
        Registered,
        Duplicate,
        Closed,
    }

    private readonly Lock gate = new();
    private readonly Dictionary<long, ExpirySet> callbackTimeoutMap = new();
    private Dictionary<uint, TCPConnection.AnswerCallbackUnit> callbackSeqNumMap = new();
    // Quests sent close together share their expiry second: the set of the last one is found without a look-up.
    private ExpirySet? lastSet;
    private volatile int count;
    private bool closed;

    /// <summary>The quests waiting; a hint, exact only in <see cref="Awaited"/>.</summary>
    public int Count => count;

    /// <summary>Whether a quest waits, read under the lock that registration holds.</summary>
    public bool Awaited()
    {
        lock (gate)
        {
            return count > 0;
        }
    }

    /// <summary>Adds a pending unit; a sequence number that is already pending, or a connection failed already, changes nothing.</summary>
    public Registration Register(TCPConnection.AnswerCallbackUnit unit)
    {
        lock (gate)
        {
            if (closed)
            {
                return Registration.Closed;
            }
            if (!callbackSeqNumMap.TryAdd(unit.seqNum, unit))
            {
                return Registration.Duplicate;
            }
            var set = lastSet;
            if (set is null || set.second != unit.timeoutTime)
            {
                if (!callbackTimeoutMap.TryGetValue(unit.timeoutTime, out set))
                {
                    set = new ExpirySet(unit.timeoutTime);
                    callbackTimeoutMap.Add(unit.timeoutTime, set);
                }
                lastSet = set;
            }
            set.Add(unit);
            count++;
            return Registration.Registered;
        }
    }

    /// <summary>Takes the unit of a sequence number back out; none when another path took it already.</summary>
    public TCPConnection.AnswerCallbackUnit? Take(uint seqNum)
    {
        lock (gate)
        {
            return TakeLocked(seqNum);
        }
    }

    /// <summary>Takes the units of several answers out under one lock; none for an answer whose quest is not pending.</summary>
    public void Take(ReadOnlySpan<Answer?> answers, Span<TCPConnection.AnswerCallbackUnit?> units)
    {
        lock (gate)
        {
            for (int i = 0; i < answers.Length; i++)
            {
                units[i] = TakeLocked(answers[i]!.SeqNum);
            }
        }
    }

    /// <summary>Fails every quest whose expiry second has come with ZORV_EC_CORE_TIMEOUT.</summary>
    public void CleanTimeouted(long currentSeconds)
    {
        List<TCPConnection.AnswerCallbackUnit>? expired = null;
        lock (gate)
        {
            if (callbackTimeoutMap.Count == 0)
            {
                return;
            }
            List<long>? keys = null;
            foreach (var key in callbackTimeoutMap.Keys)
            {
                if (key <= currentSeconds)
                {
                    (keys ??= []).Add(key);
                }
            }
            if (keys == null)
            {
                return;
            }
            expired = [];
            foreach (var key in keys)
            {
                callbackTimeoutMap.Remove(key, out var set);
                if (ReferenceEquals(set, lastSet))
                {
                    lastSet = null;
                }
                for (var unit = set!.first; unit != null; unit = unit.nextInSet)
                {
                    callbackSeqNumMap.Remove(unit.seqNum);
                    expired.Add(unit);
                }
            }
            count -= expired.Count;
        }
        // One call per quest, also when several quests share one callback object.
        foreach (var unit in expired)
        {
            unit.Deliver(null, ErrorCode.ZORV_EC_CORE_TIMEOUT);
        }
    }

    /// <summary>Fails every pending quest with errorCode, for good; the lock is held for the swap of the table only.</summary>
    public void FailAll(int errorCode)
    {
        var fresh = new Dictionary<uint, TCPConnection.AnswerCallbackUnit>();
        Dictionary<uint, TCPConnection.AnswerCallbackUnit> taken;
        lock (gate)
        {
            closed = true;
            taken = callbackSeqNumMap;
            callbackSeqNumMap = fresh;
            callbackTimeoutMap.Clear();
            lastSet = null;
            count = 0;
        }
        foreach (var unit in taken.Values)
        {
            unit.Deliver(null, errorCode);
        }
    }

    /// <summary>Hands a local error code to a callback on the task pool (a waiting caller's at once).</summary>
    public static void RunCallback(ClientEngineCore engine, IAnswerCallback callback, int errorCode)
    {
        TCPConnection.AnswerCallbackUnit.Rent(engine, callback, 0, 0, engine.errorRecorder).Deliver(null, errorCode);
    }

    private TCPConnection.AnswerCallbackUnit? TakeLocked(uint seqNum)
    {
        if (!callbackSeqNumMap.Remove(seqNum, out var unit))
        {
            return null;
        }
        var set = unit.expiry!;
        if (set.Remove(unit))
        {
            callbackTimeoutMap.Remove(set.second);
            if (ReferenceEquals(set, lastSet))
            {
                lastSet = null;
            }
        }
        count--;
        return unit;
    }

    /// <summary>
    /// The units of one expiry second, linked through the units themselves (compared by identity), so that a
    /// unit joins and leaves it without a look-up. Guarded by the lock of the pending quests.
    /// </summary>
    internal sealed class ExpirySet(long second)
    {
        public readonly long second = second;
        public TCPConnection.AnswerCallbackUnit? first;

        public void Add(TCPConnection.AnswerCallbackUnit unit)
        {
            unit.expiry = this;
            unit.previousInSet = null;
            unit.nextInSet = first;
            if (first != null)
            {
                first.previousInSet = unit;
            }
            first = unit;
        }

        /// <summary>True when the set is empty now.</summary>
        public bool Remove(TCPConnection.AnswerCallbackUnit unit)
        {
            var before = unit.previousInSet;
            var after = unit.nextInSet;
            if (before != null)
            {
                before.nextInSet = after;
            }
            else
            {
                first = after;
            }
            if (after != null)
            {
                after.previousInSet = before;
            }
            unit.expiry = null;
            unit.previousInSet = null;
            unit.nextInSet = null;
            return first == null;
        }
    }
}
