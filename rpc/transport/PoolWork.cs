using com.zorv.common;

namespace com.zorv;

/// <summary>
/// Work for the task pool that is never lost: when the pool refuses it (closed, or its queue is full)
/// it runs on the platform's thread pool instead, so every callback is still called once.
/// </summary>
internal abstract class PoolWork : TaskThreadPool.ITask, IThreadPoolWorkItem
{
    public static void Post(ClientEngineCore engine, PoolWork work)
    {
        if (!engine.RunTask(work))
        {
            ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
        }
    }

    /// <summary>On a task-pool worker; an exception goes to the pool's recorder.</summary>
    public void Run() => Work(guarded: false);

    /// <summary>On the platform's thread pool, where an escaping exception would end the process.</summary>
    public void Execute() => Work(guarded: true);

    /// <param name="guarded">catch what the work raises and report it, instead of letting it reach the pool</param>
    protected abstract void Work(bool guarded);

    protected static void Report(ErrorRecorder? recorder, Exception e) => recorder.TryRecord(e);
}
