using Zorv.Service.Sessions;

namespace Zorv.Service;

/// <summary>The bound on what all sessions together have queued and not yet written.</summary>
public sealed partial class LocalService
{
    private long queuedBytes;

    /// <summary>Bytes queued to all clients and not yet written to their sockets.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    internal void AddQueued(long bytes) => Interlocked.Add(ref queuedBytes, bytes);

    /// <summary>
    /// Past <see cref="ServiceSettings.MaxQueuedBytes"/>, drops the sessions holding the most until the total is under
    /// it. Every sender over the bound takes part (none waits for another to do it), so the total passes the bound
    /// by no more than the packets being queued at that moment; a session's end takes its bytes off at once.
    /// </summary>
    internal void BoundQueued()
    {
        long limit = Settings.MaxQueuedBytes;
        while (Interlocked.Read(ref queuedBytes) > limit && Largest() is { } largest)
        {
            largest.DropUnread("the service's output queues are full and this client holds the most");
        }
    }

    private ServiceSession? Largest()
    {
        ServiceSession? largest = null;
        long most = 0;
        foreach (var session in sessions.Values)
        {
            long queued = session.QueuedBytes;
            if (queued > most && !session.IsEnding)
            {
                largest = session;
                most = queued;
            }
        }
        return largest;
    }
}
