using System.Collections.Concurrent;
using com.zorv.common;

namespace Zorv.Rpc.Tests.Engine;

/// <summary>An error recorder that keeps what it is given, with the thread it came on.</summary>
internal sealed class Recorder : ErrorRecorder
{
    public static readonly TimeSpan BOUND = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim recorded = new(0);

    public ConcurrentQueue<(string? Message, Exception? Error, int ThreadId)> Entries { get; } = new();

    public bool Throws { get; init; }

    public void RecordError(Exception e) => Add(null, e);

    public void RecordError(string message) => Add(message, null);

    public void RecordError(string message, Exception e) => Add(message, e);

    /// <summary>Waits (bounded) for the next entry.</summary>
    public bool WaitOne() => recorded.Wait(BOUND);

    private void Add(string? message, Exception? e)
    {
        Entries.Enqueue((message, e, Environment.CurrentManagedThreadId));
        recorded.Release();
        if (Throws)
        {
            throw new InvalidOperationException("recorder broke");
        }
    }
}

/// <summary>Bounded waits on tasks that worker threads complete.</summary>
internal static class Bounded
{
    public static bool Done(Task task) => task.Wait(Recorder.BOUND);

    public static T Value<T>(Task<T> task) => task.Wait(Recorder.BOUND) ? task.Result : throw new TimeoutException("no result within the bound");
}
