namespace com.zorv.vqm;

internal sealed partial class VQMControlCenterCore
{
    // Endpoint to its open file-gate clients, each with the second of its last use; kept in the order added.
    private readonly Dictionary<string, OrderedDictionary<TCPClient, long>> fileClients = new(StringComparer.Ordinal);

    /// <summary>Marks the client as used now under the endpoint, adding it when missing.</summary>
    internal void ActiveFileGateClient(string endpoint, TCPClient client)
    {
        long now = NowSeconds();
        lock (interLocker)
        {
            if (!fileClients.TryGetValue(endpoint, out var clients))
            {
                clients = [];
                fileClients.Add(endpoint, clients);
            }
            clients[client] = now;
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

    /// <summary>Forgets clients idle for the holding time; they are not closed, the server or an error closes them.</summary>
    private void CheckFileGateClients()
    {
        long expiry = NowSeconds() - VQMConfig.fileGateClientHoldingSeconds;
        lock (interLocker)
        {
            List<string>? emptied = null;
            foreach (var (endpoint, clients) in fileClients)
            {
                for (int i = clients.Count - 1; i >= 0; i--)
                {
                    if (clients.GetAt(i).Value <= expiry)
                    {
                        clients.RemoveAt(i);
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
    }
}
