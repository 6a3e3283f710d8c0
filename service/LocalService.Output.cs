using Zorv.Service.Sessions;

namespace Zorv.Service;

/// <summary>The bound on what all sessions together have queued and not yet written.</summary>
public sealed partial class LocalService
{
    private long queuedBytes;
    private int shedding;

    /// <summary>Bytes queued to all clients and not yet written to their sockets.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    internal void AddQueued(long bytes) => Interlocked.Add(ref queuedBytes, bytes);

    /// <summary>Past <see cref="ServiceSettings.MaxQueuedBytes"/>, drops the sessions holding the most until the total is under it.</summary>
    internal void BoundQueued()
    {
        long limit = Settings.MaxQueuedBytes;
        if (Interlocked.Read(ref queuedBytes) <= limit || Interlocked.Exchange(ref shedding, 1) != 0)
        {
            return;
        }
        try
        {
            while (Interlocked.Read(ref queuedBytes) > limit && Largest() is { } largest)
            {
                largest.DropUnread("the service's output queues are full and this client holds the most");
            }
        }
        finally
        {
            Volatile.Write(ref shedding, 0);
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
