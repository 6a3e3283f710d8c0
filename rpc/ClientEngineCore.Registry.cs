/*
 * Keeps the registries that the routine thread works from: the registered connections, and the
 * connect deadline of those still connecting. A connection enters with a deadline, loses it once
 * connected and leaves both collections when unregistered. The collections and the forbidding flag
 * are shared between callers and the routine thread, so they are touched under interLocker.
 */
namespace com.zorv;

internal sealed partial class ClientEngineCore
{
    /// <summary>Registers a connection that starts connecting, with its connect deadline; false while registrations are forbidden.</summary>
    internal bool RegisterConnectingConnection(IEngineConnection connection, int connectTimeout)
    {
        // Comes before the lock: Start replaces both collections, so an earlier entry would be
        // lost, and the host code it runs must not run under this lock.
        Init(null);
        observer?.Registering(connection);
        lock (interLocker)
        {
            if (forbiddenRegisterConnection)
            {
                return false;
            }
            // Zero or less takes the global time-out: registered at second 100 with 0 and a global
            // 5, the deadline is 105.
            var seconds = connectTimeout > 0 ? connectTimeout : globalConnectTimeoutSeconds;
            connectingConnections[connection] = GetCurrentSeconds() + seconds;
            allConnections.Add(connection);
            return true;
        }
    }

    /// <summary>Moves a connection from connecting to connected; false while registrations are forbidden.</summary>
    internal bool RegisterConnectedConnection(IEngineConnection connection)
    {
        Init(null);
        lock (interLocker)
        {
            if (forbiddenRegisterConnection)
            {
                return false;
            }
            connectingConnections.Remove(connection);
            allConnections.Add(connection);
            return true;
        }
    }

    internal void UnregisterConnection(IEngineConnection connection)
    {
        Init(null);
        lock (interLocker)
        {
            connectingConnections.Remove(connection);
            allConnections.Remove(connection);
        }
    }

    internal void ChangeForbiddenRegisterConnection(bool forbidden)
    {
        lock (interLocker)
        {
            forbiddenRegisterConnection = forbidden;
        }
    }

    internal int RegisteredCount
    {
        get
        {
            lock (interLocker)
            {
                return allConnections.Count;
            }
        }
    }

    internal long? ConnectDeadline(IEngineConnection connection)
    {
        lock (interLocker)
        {
            return connectingConnections.TryGetValue(connection, out var deadline) ? deadline : null;
        }
    }
}
