/*
 * Plays a connection for engine tests and notes each Close and sweep before its hook runs and its
 * exception is thrown, so a test can see the call even when it fails.
 */
using System.Collections.Concurrent;
using com.zorv;

namespace Zorv.Rpc.Tests.Engine;

/// <summary>A connection as the engine sees it: records the engine's calls and, like a real one, unregisters on close.</summary>
internal sealed class FakeConnection(ClientEngineCore engine) : IEngineConnection
{
    public ConcurrentQueue<long> Sweeps { get; } = new();

    public int Closes => Volatile.Read(ref closes);

    public Exception? ThrowOnClose { get; set; }

    public Exception? ThrowOnSweep { get; set; }

    public Action? DuringSweep { get; set; }

    public Action? DuringClose { get; set; }

    private int closes;

    public void Close()
    {
        Interlocked.Increment(ref closes);
        DuringClose?.Invoke();
        engine.UnregisterConnection(this);
        // Thrown last, so the count, the hook and the unregistering have all happened before the
        // engine meets the exception.
        if (ThrowOnClose is not null)
        {
            throw ThrowOnClose;
        }
    }

    public void CleanTimeoutedCallbacks(long currentSeconds)
    {
        Sweeps.Enqueue(currentSeconds);
        DuringSweep?.Invoke();
        if (ThrowOnSweep is not null)
        {
            throw ThrowOnSweep;
        }
    }
}
