namespace com.zorv;

/// <summary>
/// A callback that only hands its outcome to a waiting thread. The transport calls it on the thread that
/// ends the quest instead of queueing it on the task pool, so a caller that blocks on a pool worker is
/// released even when every worker is blocked the same way.
/// </summary>
internal interface IInlineAnswerCallback : IAnswerCallback;
