/*
 * Keeps the schedule of automatic relogins: a map from client to the clock time in milliseconds at
 * which its relogin is due. The routine thread's pass reads it through ReloginCheck, takes out the
 * due clients and hands each one's StartRelogin to the task pool. The map is touched only under
 * interLocker, while the reachability flag is volatile and read without it.
 */
namespace com.zorv.vqm;

internal sealed partial class VQMControlCenterCore
{
    /// <summary>
    /// Not readonly: the network's return swaps in a new map, so take the reference only inside the
    /// lock.
    /// </summary>
    private Dictionary<VQMClient, long> reloginClients = [];
    private volatile bool networkReachable = true;

    internal bool NetworkReachable => networkReachable;

    /// <summary>Schedules a relogin; a client already scheduled keeps the time it was first given.</summary>
    internal void DelayRelogin(VQMClient client, long triggeredMs)
    {
        // Starts the routine thread on first use; without it no pass would ever look at the entry.
        CheckRoutineInit();
        lock (interLocker)
        {
            reloginClients.TryAdd(client, triggeredMs);
        }
        observer?.StateChanged();
    }

    /// <summary>Takes a client off the schedule (its relogin was switched off).</summary>
    internal void CancelRelogin(VQMClient client)
    {
        lock (interLocker)
        {
            reloginClients.Remove(client);
        }
        observer?.StateChanged();
    }

    internal bool IsReloginScheduled(VQMClient client)
    {
        lock (interLocker)
        {
            return reloginClients.ContainsKey(client);
        }
    }

    /// <summary>While the network is unreachable relogins wait; when it returns every scheduled one is due.</summary>
    internal void NetworkReachableChanged(bool reachable)
    {
        if (reachable == networkReachable)
        {
            return;
        }
        networkReachable = reachable;
        if (!reachable)
        {
            return;
        }
        long now = NowMilliseconds();
        lock (interLocker)
        {
            var due = new Dictionary<VQMClient, long>(reloginClients.Count);
            foreach (var client in reloginClients.Keys)
            {
                // An entry due at 9000 becomes due at 4000 if the network returns then; the next
                // pass takes it.
                due[client] = now;
            }
            reloginClients = due;
        }
    }

    private void ReloginCheck()
    {
        if (!networkReachable)
        {
            return;
        }
        long now = NowMilliseconds();
        List<VQMClient>? due = null;
        lock (interLocker)
        {
            foreach (var (client, at) in reloginClients)
            {
                // The bound is inclusive: at 5000 an entry for 5000 is due, one for 5001 waits for
                // a later pass.
                if (at <= now)
                {
                    (due ??= []).Add(client);
                }
            }
            if (due != null)
            {
                foreach (var client in due)
                {
                    // Choosing and removing share one lock hold, so a cancel either comes first or
                    // finds the entry gone.
                    reloginClients.Remove(client);
                }
            }
        }
        if (due == null)
        {
            return;
        }
        foreach (var client in due)
        {
            if (!ClientEngine.RunTask(client.StartRelogin))
            {
                Record(client.errorRecorder, "VQM control center: the task pool refused a relogin.", new InvalidOperationException("Task pool refused the task."));
            }
        }
    }
}
