namespace com.zorv.vqm;

// The file-gate cache. A file-gate client is opened by one VQM client's send, cached under its endpoint once
// connected, and shared by later sends of any VQM client to that endpoint. What leaves the cache is closed: when
// it has been idle for the holding time, and when every VQM client that used it has been closed. A client with a
// send under way is not idle.
internal sealed partial class VQMControlCenterCore
{
    // Endpoint to its cached file-gate clients, in the order added.
    private readonly Dictionary<string, OrderedDictionary<TCPClient, FileGateUse>> fileClients = new(StringComparer.Ordinal);

    // New file-gate clients still connecting, each with the VQM client whose send opened it.
    private readonly Dictionary<TCPClient, VQMClient> openingFileClients = [];

    /// <summary>The second of a cached client's last successful send, its sends under way, and the VQM clients whose sends used it.</summary>
    private sealed class FileGateUse(long lastUse, VQMClient user)
    {
        internal long lastUse = lastUse;

        internal int sending = 1;

        internal readonly HashSet<VQMClient> users = [user];

        internal void EndSend()
        {
            if (sending > 0)
            {
                sending--;
            }
        }
    }

    /// <summary>The file-gate round of the VQM client: a send started in an earlier round was cut off by its close.</summary>
    internal long FileGateRound(VQMClient user)
    {
        lock (interLocker)
        {
            return user.fileGateRound;
        }
    }

    /// <summary>
    /// The first client cached under the endpoint, with a send of <paramref name="user"/> under way on it until
    /// <see cref="ActiveFileGateClient"/> or <see cref="EndFileGateSend"/>; none when none is cached. False when the
    /// user was closed after <paramref name="round"/> began: the send must not go on.
    /// </summary>
    internal bool TryTakeFileGateClient(string endpoint, VQMClient user, long round, out TCPClient? client)
    {
        client = null;
        lock (interLocker)
        {
            if (user.fileGateRound != round)
            {
                return false;
            }
            if (fileClients.TryGetValue(endpoint, out var clients) && clients.Count > 0)
            {
                var (first, use) = clients.GetAt(0);
                use.sending++;
                use.users.Add(user);
                client = first;
            }
            return true;
        }
    }

    /// <summary>Notes a new client of a send of <paramref name="user"/> before it connects; false when the user was closed after <paramref name="round"/> began.</summary>
    internal bool OpenFileGateClient(TCPClient client, VQMClient user, long round)
    {
        lock (interLocker)
        {
            if (user.fileGateRound != round)
            {
                return false;
            }
            openingFileClients[client] = user;
            return true;
        }
    }

    /// <summary>
    /// A new client has connected: it is cached under the endpoint of the token answer, with the send that opened it
    /// under way. False when its VQM client was closed meanwhile: then it is closed again, as its connect may have
    /// ended after that close.
    /// </summary>
    internal bool AdoptFileGateClient(string endpoint, TCPClient client)
    {
        long now = NowSeconds();
        lock (interLocker)
        {
            if (openingFileClients.Remove(client, out var user))
            {
                if (!fileClients.TryGetValue(endpoint, out var clients))
                {
                    clients = [];
                    fileClients.Add(endpoint, clients);
                }
                clients[client] = new FileGateUse(now, user);
                return true;
            }
        }
        CloseFileGateClients([client]);
        return false;
    }

    /// <summary>A new client did not connect: it is no longer noted. False when its VQM client was closed meanwhile.</summary>
    internal bool DropFileGateClient(TCPClient client)
    {
        lock (interLocker)
        {
            return openingFileClients.Remove(client);
        }
    }

    /// <summary>A send on the client has succeeded: it counts as used now, and that send is no longer under way.</summary>
    internal void ActiveFileGateClient(string endpoint, TCPClient client)
    {
        long now = NowSeconds();
        lock (interLocker)
        {
            if (fileClients.TryGetValue(endpoint, out var clients) && clients.TryGetValue(client, out var use))
            {
                use.lastUse = now;
                use.EndSend();
            }
        }
    }

    /// <summary>A send on the client ended without success: it is no longer under way, and the client's last use stays.</summary>
    internal void EndFileGateSend(string endpoint, TCPClient client)
    {
        lock (interLocker)
        {
            if (fileClients.TryGetValue(endpoint, out var clients) && clients.TryGetValue(client, out var use))
            {
                use.EndSend();
            }
        }
    }

    /// <summary>The first client cached under the endpoint, or none; does not count as a use.</summary>
    internal TCPClient? FecthFileGateClient(string endpoint)
    {
        lock (interLocker)
        {
            return fileClients.TryGetValue(endpoint, out var clients) && clients.Count > 0 ? clients.GetAt(0).Key : null;
        }
    }

    /// <summary>
    /// The VQM client was closed: sends it started no longer go on, the clients it was opening are closed, and so
    /// is every cached client that no other VQM client has used.
    /// </summary>
    internal void ReleaseFileGateClients(VQMClient user)
    {
        List<TCPClient> released = [];
        lock (interLocker)
        {
            user.fileGateRound++;
            foreach (var (client, opener) in openingFileClients)
            {
                if (ReferenceEquals(opener, user))
                {
                    released.Add(client);
                }
            }
            foreach (var client in released)
            {
                openingFileClients.Remove(client);
            }
            // The user leaves every client it used; a client no other user is left on leaves the cache.
            RemoveFileGateClients(use => use.users.Remove(user) && use.users.Count == 0, released);
        }
        CloseFileGateClients(released);
    }

    /// <summary>Forgets and closes the clients idle for the holding time: no send under way, none succeeded within it.</summary>
    private void CheckFileGateClients()
    {
        long expiry = NowSeconds() - VQMConfig.fileGateClientHoldingSeconds;
        List<TCPClient> expired = [];
        lock (interLocker)
        {
            RemoveFileGateClients(use => use.sending == 0 && use.lastUse <= expiry, expired);
        }
        CloseFileGateClients(expired);
    }

    // Under the lock: moves the cached clients whose use "leaves" picks into "removed", and drops endpoints left empty.
    private void RemoveFileGateClients(Func<FileGateUse, bool> leaves, List<TCPClient> removed)
    {
        List<string>? emptied = null;
        foreach (var (endpoint, clients) in fileClients)
        {
            for (int i = clients.Count - 1; i >= 0; i--)
            {
                var (client, use) = clients.GetAt(i);
                if (leaves(use))
                {
                    clients.RemoveAt(i);
                    removed.Add(client);
                }
            }
            if (clients.Count == 0)
            {
                (emptied ??= []).Add(endpoint);
            }
        }
        if (emptied != null)
        {
            foreach (var endpoint in emptied)
            {
                fileClients.Remove(endpoint);
            }
        }
    }

    // After the lock. A send that took the client just before it left finds it closed for good: no later quest
    // opens its connection again.
    private static void CloseFileGateClients(List<TCPClient> clients)
    {
        foreach (var client in clients)
        {
            try
            {
                client.AutoConnect = false;
                client.Close();
            }
            catch (Exception e)
            {
                Record(VQMConfig.errorRecorder, "VQM control center: closing a file-gate client failed.", e);
            }
        }
    }
}
