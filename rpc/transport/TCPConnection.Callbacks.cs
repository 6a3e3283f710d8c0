using System.Collections.Concurrent;
using com.zorv.common;
using com.zorv.proto;

namespace com.zorv;

public sealed partial class TCPConnection
{
    // Both tables are guarded by interLocker. A unit is in callbackSeqNumMap under its seqNum exactly when
    // it is in the set of its timeoutTime in callbackTimeoutMap.
    private Dictionary<uint, AnswerCallbackUnit> callbackSeqNumMap = new();
    private readonly Dictionary<long, HashSet<AnswerCallbackUnit>> callbackTimeoutMap = new();

    /// <summary>Fails every quest whose expiry second has come with ZORV_EC_CORE_TIMEOUT.</summary>
    public void CleanTimeoutedCallbacks(long currentSeconds)
    {
        List<AnswerCallbackUnit>? expired = null;
        lock (interLocker)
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
        }
        // One call per quest, also when several quests share one callback object.
        foreach (var unit in expired)
        {
            unit.Deliver(null, ErrorCode.ZORV_EC_CORE_TIMEOUT);
        }
    }

    /// <summary>Fails every pending quest with errorCode.</summary>
    internal void ClearAllCallback(int errorCode)
    {
        var fresh = new Dictionary<uint, AnswerCallbackUnit>();
        Dictionary<uint, AnswerCallbackUnit> taken;
        lock (interLocker)
        {
            taken = callbackSeqNumMap;
            callbackSeqNumMap = fresh;
            callbackTimeoutMap.Clear();
        }
        foreach (var unit in taken.Values)
        {
            unit.Deliver(null, errorCode);
        }
    }

    /// <summary>Hands a local error code to a callback on the task pool.</summary>
    private static void RunCallback(ClientEngineCore engine, IAnswerCallback callback, int errorCode)
    {
        AnswerCallbackUnit.Rent(engine, callback, 0, 0, engine.errorRecorder).Deliver(null, errorCode);
    }

    /// <summary>Under interLocker. False when the sequence number is already pending; nothing changes then.</summary>
    private bool RegisterCallback(IAnswerCallback callback, uint seqNum, long timeoutTime)
    {
        if (callbackSeqNumMap.ContainsKey(seqNum))
        {
            return false;
        }
        var unit = AnswerCallbackUnit.Rent(engine, callback, seqNum, timeoutTime, errorRecorder);
        callbackSeqNumMap.Add(seqNum, unit);
        if (!callbackTimeoutMap.TryGetValue(timeoutTime, out var set))
        {
            set = new HashSet<AnswerCallbackUnit>(ReferenceEqualityComparer.Instance);
            callbackTimeoutMap.Add(timeoutTime, set);
        }
        set.Add(unit);
        return true;
    }

    /// <summary>Under interLocker: removes the unit of an answer's sequence number from both tables.</summary>
    private AnswerCallbackUnit? TakeCallback(uint seqNum)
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
        return unit;
    }

    /// <summary>
    /// One pending quest. Once out of the tables it becomes the pool task that calls its callback, and then
    /// goes back to a shared free list, so a quest's round trip allocates no record and no task.
    /// </summary>
    internal sealed class AnswerCallbackUnit : PoolWork
    {
        private const int MAX_FREE = 4096;

        private static readonly ConcurrentQueue<AnswerCallbackUnit> free = new();
        private static int freeCount;

        internal IAnswerCallback? callback;
        internal uint seqNum;
        internal long timeoutTime;
        private ErrorRecorder? recorder;
        private Answer? answer;
        private int errorCode;

        private ClientEngineCore? engine;

        public static AnswerCallbackUnit Rent(ClientEngineCore engine, IAnswerCallback callback, uint seqNum, long timeoutTime, ErrorRecorder? recorder)
        {
            if (free.TryDequeue(out var unit))
            {
                Interlocked.Decrement(ref freeCount);
            }
            else
            {
                unit = new AnswerCallbackUnit();
            }
            unit.engine = engine;
            unit.callback = callback;
            unit.seqNum = seqNum;
            unit.timeoutTime = timeoutTime;
            unit.recorder = recorder;
            return unit;
        }

        public bool IsInline => callback is IInlineAnswerCallback;

        public void SetOutcome(Answer? result, int code)
        {
            answer = result;
            errorCode = code;
        }

        /// <summary>Calls the callback with the outcome set; what it raises goes to the recorder.</summary>
        public void RunReporting(ErrorRecorder? poolRecorder)
        {
            try
            {
                Work(guarded: false);
            }
            catch (Exception e)
            {
                Report(poolRecorder, e);
            }
        }

        /// <summary>Calls the callback once: inline for a waiting caller, else on the task pool.</summary>
        public void Deliver(Answer? result, int code)
        {
            SetOutcome(result, code);
            if (IsInline)
            {
                Work(guarded: true);
                return;
            }
            Post(engine!, this);
        }

        protected override void Work(bool guarded)
        {
            var cb = callback!;
            var result = answer;
            int code = errorCode;
            var reportTo = recorder;
            Return();
            try
            {
                if (result != null)
                {
                    cb.OnAnswer(result);
                }
                else
                {
                    cb.OnException(null, code);
                }
            }
            catch (Exception e) when (guarded)
            {
                Report(reportTo, e);
            }
        }

        private void Return()
        {
            callback = null;
            answer = null;
            recorder = null;
            engine = null;
            if (Interlocked.Increment(ref freeCount) <= MAX_FREE)
            {
                free.Enqueue(this);
            }
            else
            {
                Interlocked.Decrement(ref freeCount);
            }
        }
    }
}
