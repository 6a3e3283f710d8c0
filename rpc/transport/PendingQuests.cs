using com.zorv.proto;

namespace com.zorv;

/// <summary>
/// The quests of one connection that wait for their answers: by sequence number, to find the callback of an
/// answer, and by expiry second, to find what has timed out. A unit is in the first table under its seqNum
/// exactly when it is in the set of its timeoutTime in the second. Whoever takes a unit out of them under the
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
    private readonly Dictionary<long, HashSet<TCPConnection.AnswerCallbackUnit>> callbackTimeoutMap = new();
    private Dictionary<uint, TCPConnection.AnswerCallbackUnit> callbackSeqNumMap = new();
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
            if (!callbackTimeoutMap.TryGetValue(unit.timeoutTime, out var set))
            {
                set = new HashSet<TCPConnection.AnswerCallbackUnit>(ReferenceEqualityComparer.Instance);
                callbackTimeoutMap.Add(unit.timeoutTime, set);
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
                var set = callbackTimeoutMap[key];
                callbackTimeoutMap.Remove(key);
                foreach (var unit in set)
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
        var set = callbackTimeoutMap[unit.timeoutTime];
        set.Remove(unit);
        if (set.Count == 0)
        {
            callbackTimeoutMap.Remove(unit.timeoutTime);
        }
        count--;
        return unit;
    }
}
