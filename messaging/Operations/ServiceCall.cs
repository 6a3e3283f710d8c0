using com.zorv.proto;

namespace com.zorv.vqm;

/// <summary>
/// One asynchronous call from the hand-over of its quest to its callback: the game's callback and the results
/// of a failure (empty, or a send's message id). The transport calls it once, on a task-pool worker.
/// </summary>
internal sealed class ServiceCall<TCallback, TResults>(ServiceOperation<TCallback, TResults> operation, TCallback callback,
    TResults failed) : IAnswerCallback
{
    public void OnAnswer(Answer answer)
    {
        TResults results = failed;
        int errorCode = operation.ReadAnswer(answer, ref results);
        // Outside the reading: a callback that throws is neither caught as 20009 nor called again.
        operation.Deliver(callback, results, errorCode);
    }

    public void OnException(Answer? answer, int errorCode) => operation.Deliver(callback, failed, errorCode);
}
