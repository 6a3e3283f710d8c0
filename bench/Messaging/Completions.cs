/*
 * Drives a fixed number of asynchronous calls with a limited number in flight: Run starts the
 * first ones and blocks, and the callbacks lead to Done, which starts another call or releases
 * Run.
 */
using com.zorv;
using com.zorv.proto;

namespace Zorv.Bench.Messaging;

/// <summary>Keeps a number of calls outstanding: each completion starts the next until all are done.</summary>
internal sealed class Completions : IAnswerCallback
{
    private readonly ManualResetEventSlim finished = new(false);
    private Action start = null!;
    private int left;
    private int toStart;
    private int errors;

    public int Run(int calls, int outstanding, Action startOne)
    {
        start = startOne;
        finished.Reset();
        errors = 0;
        // Both counters are set before the first start, since a completion may arrive while the
        // loop still runs.
        Volatile.Write(ref left, calls);
        // For 40,000 calls with 256 outstanding, completions start the other 39,744. Outstanding
        // must not exceed calls, or the loop starts too many.
        Volatile.Write(ref toStart, calls - outstanding);
        for (int i = 0; i < outstanding; i++)
        {
            start();
        }
        if (!finished.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("Calls missing: " + Volatile.Read(ref left));
        }
        return errors == 0 ? calls : throw new InvalidOperationException(errors + " calls failed.");
    }

    /// <summary>The completion of a message send.</summary>
    public void OnSent(long messageId, int errorCode) => Done(errorCode);

    public void OnAnswer(Answer answer) => Done(answer.IsException ? 1 : 0);

    public void OnException(Answer? answer, int errorCode) => Done(errorCode);

    public void Done(int errorCode)
    {
        if (errorCode != 0)
        {
            Interlocked.Increment(ref errors);
        }
        if (Interlocked.Decrement(ref toStart) >= 0)
        {
            start();
        }
        // Errors are counted before this decrement, so Run sees them all once it wakes.
        if (Interlocked.Decrement(ref left) == 0)
        {
            finished.Set();
        }
    }
}
