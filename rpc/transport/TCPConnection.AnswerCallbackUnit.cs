using System.Collections.Concurrent;
using com.zorv.common;
using com.zorv.proto;

namespace com.zorv;

public sealed partial class TCPConnection
{
    /// <summary>
    /// One pending quest. Once out of the tables it becomes the pool task that calls its callback, and then
    /// goes back to a shared free list, so a quest's round trip allocates no record and no task.
    /// </summary>
    internal sealed class AnswerCallbackUnit : BatchedWork
    {
        private const int MAX_FREE = 4096;

        private static readonly ConcurrentQueue<AnswerCallbackUnit> free = new();
        private static int freeCount;

        internal IAnswerCallback? callback;
        internal uint seqNum;
        internal long timeoutTime;
        // The unit's place in the set of its expiry second, kept by the pending quests under their lock.
        internal PendingQuests.ExpirySet? expiry;
        internal AnswerCallbackUnit? previousInSet;
        internal AnswerCallbackUnit? nextInSet;
        private bool inline;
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
            unit.inline = callback is IInlineAnswerCallback;
            return unit;
        }

        /// <summary>The callback only hands the outcome to a waiting thread: it is called where the quest ends.</summary>
        public bool IsInline => inline;

        public void SetOutcome(Answer? result, int code)
        {
            answer = result;
            errorCode = code;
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

        /// <summary>Back to the free list without a call: it was never registered.</summary>
        public void Discard() => Return();

        private void Return()
        {
            callback = null;
            answer = null;
            recorder = null;
            engine = null;
            expiry = null;
            previousInSet = null;
            nextInSet = null;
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
