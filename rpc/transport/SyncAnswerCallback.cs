using System.Diagnostics;
using com.zorv.proto;

namespace com.zorv;

/// <summary>
/// The callback behind a synchronous quest: the waiting thread takes the outcome. The transport completes
/// it on the thread that ends the quest (see <see cref="IInlineAnswerCallback"/>), never through the pool;
/// when no other thread reads the connection, the waiting thread reads its answer itself.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "GetAnswer, the one wait of its life, closes the event.")]
public sealed class SyncAnswerCallback : IInlineAnswerCallback
{
    private readonly ManualResetEventSlim syncEvent = new(false);
    private readonly Quest quest;
    private Answer? answer;
    private int done;

    /// <summary>The receive side of the connection the quest went to, set when it is sent there.</summary>
    internal ReceivePump? reader;

    public SyncAnswerCallback(Quest quest)
    {
        this.quest = quest ?? throw new ArgumentNullException(nameof(quest));
    }

    /// <summary>Waits for the outcome without a time limit, then closes the event.</summary>
    public Answer GetAnswer() => GetAnswer(Timeout.InfiniteTimeSpan);

    /// <summary>The outcome is there.</summary>
    internal bool IsCompleted => syncEvent.IsSet;

    /// <summary>
    /// Waits at most <paramref name="bound"/>; when nothing came by then (no routine pass is left to fail the
    /// quest, for example after the engine stopped) the caller gets a time-out answer made here.
    /// </summary>
    internal Answer GetAnswer(TimeSpan bound)
    {
        if (!syncEvent.IsSet)
        {
            long start = Stopwatch.GetTimestamp();
            bool unbounded = bound == Timeout.InfiniteTimeSpan;
            reader?.ReadFor(this, unbounded ? long.MaxValue : start + (long)(bound.TotalSeconds * Stopwatch.Frequency));
            TimeSpan left = unbounded ? bound : TimeSpan.FromTicks(Math.Max(0, (bound - Stopwatch.GetElapsedTime(start)).Ticks));
            if (!syncEvent.Wait(left) && !Complete(TimeoutAnswer()))
            {
                // The transport's outcome won the race against the bound and is being handed over right now.
                syncEvent.Wait();
            }
        }
        // The event is set for good now: a later call finds it so and waits no more, and the Set still running
        // on the transport's thread is harmless on a closed event.
        syncEvent.Dispose();
        return Volatile.Read(ref answer)!;
    }

    public void OnAnswer(Answer answer) => Complete(answer);

    public void OnException(Answer? answer, int errorCode) => Complete(answer ?? ErrorAnswer(errorCode));

    private Answer TimeoutAnswer() => ErrorAnswer(ErrorCode.ZORV_EC_CORE_TIMEOUT);

    private Answer ErrorAnswer(int errorCode)
    {
        var made = new Answer(quest.SeqNum);
        made.FillErrorCode(errorCode);
        return made;
    }

    // The first outcome wins; one that comes after a bounded wait gave up is dropped.
    private bool Complete(Answer result)
    {
        if (Interlocked.Exchange(ref done, 1) != 0)
        {
            return false;
        }
        Volatile.Write(ref answer, result);
        syncEvent.Set();
        return true;
    }
}
