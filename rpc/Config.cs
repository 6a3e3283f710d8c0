using com.zorv.common;

namespace com.zorv;

/// <summary>Settings that the client engine reads once, when it starts.</summary>
public class Config
{
    /// <summary>Version of the core.</summary>
    public static readonly string Version = "2.0.8";

    /// <summary>Settings of the engine's task pool; they mean what the pool's constructor arguments of the same names mean.</summary>
    public record struct TaskThreadPoolConfig
    {
        public int initThreadCount = 1;
        public int perfectThreadCount = 2;
        public int maxThreadCount = 4;
        public int maxQueueLengthLimitation = 0;
        public int tempLatencySeconds = 60;

        public TaskThreadPoolConfig() { }
    }

    public TaskThreadPoolConfig taskThreadPoolConfig = new();

    /// <summary>Connect deadline of a connection that brings none of its own.</summary>
    public int globalConnectTimeoutSeconds = 5;

    /// <summary>Answer time-out of a quest sent with time-out 0 by a client that has none of its own.</summary>
    public int globalQuestTimeoutSeconds = 5;

    /// <summary>
    /// Largest payload length in bytes that the receiver accepts; values beyond what one body buffer can hold
    /// with its method name and sequence number are lowered to that.
    /// </summary>
    public int maxPayloadSize = 4194304;

    /// <summary>Where problems without a caller are reported; given to the task pool and to clients created afterwards.</summary>
    public ErrorRecorder? errorRecorder;

    /// <summary>At engine close, drop queued tasks instead of running them; also makes the pool's workers background threads.</summary>
    public bool dropAllUnexecutedTaskWhenExiting;
}
