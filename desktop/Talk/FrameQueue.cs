using System.Collections.Concurrent;

namespace Zorv.Desktop.Talk;

/// <summary>
/// Hands what the messaging client reports on its pool workers to the frame loop: the callbacks only post, and
/// the frame drains what was posted before it began, so game code runs on the frame's thread and under no lock.
/// </summary>
internal sealed class FrameQueue
{
    private readonly ConcurrentQueue<Action> posted = new();

    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Runs what is queued now; what those actions post waits for the next frame.</summary>
    public int Drain()
    {
        int n = posted.Count;
        for (int i = 0; i < n && posted.TryDequeue(out Action? action); i++)
        {
            action();
        }
        return n;
    }
}
