using Zorv.Service.Sessions;

namespace Zorv.Service.State;

/// <summary>
/// The service's in-memory state. Each concern keeps its own lock (partial files by concern); no lock is held
/// while a packet is written, and every query hands back a snapshot.
/// </summary>
public sealed partial class ServiceState
{
    private readonly ServiceSettings settings;
    private readonly object sessionsGate = new();
    private readonly Dictionary<UserKey, List<ServiceSession>> online = [];

    internal ServiceState(ServiceSettings settings) => this.settings = settings;

    /// <summary>The sessions logged in as the user, oldest first.</summary>
    public ServiceSession[] SessionsOf(long pid, long uid)
    {
        lock (sessionsGate)
        {
            return online.TryGetValue(new UserKey(pid, uid), out var list) ? [.. list] : [];
        }
    }

    /// <summary>Every logged-in session of the project.</summary>
    public ServiceSession[] OnlineSessions(long pid)
    {
        lock (sessionsGate)
        {
            return [.. online.Where(entry => entry.Key.Pid == pid).SelectMany(entry => entry.Value)];
        }
    }

    /// <summary>The users of the project with at least one logged-in session.</summary>
    public long[] OnlineUsers(long pid)
    {
        lock (sessionsGate)
        {
            return [.. online.Keys.Where(key => key.Pid == pid).Select(key => key.Uid)];
        }
    }

    public bool IsOnline(long pid, long uid)
    {
        lock (sessionsGate)
        {
            return online.ContainsKey(new UserKey(pid, uid));
        }
    }

    internal void Login(ServiceSession session, long pid, long uid, string? lang)
    {
        var key = new UserKey(pid, uid);
        lock (sessionsGate)
        {
            if (session.LoggedInAs is { } previous)
            {
                RemoveLocked(previous, session);
            }
            if (!online.TryGetValue(key, out var list))
            {
                online[key] = list = [];
            }
            list.Add(session);
            session.MarkLoggedIn(key, lang);
        }
        session.LoggedIn();
        session.Service.NotifyChanged();
    }

    /// <summary>Takes the session off the online table (closed, kicked out or gone silent).</summary>
    internal void Logout(ServiceSession session)
    {
        lock (sessionsGate)
        {
            if (session.LoggedInAs is { } key)
            {
                RemoveLocked(key, session);
                session.MarkLoggedOut();
            }
        }
        session.Service.NotifyChanged();
    }

    private void RemoveLocked(UserKey key, ServiceSession session)
    {
        if (online.TryGetValue(key, out var list) && list.Remove(session) && list.Count == 0)
        {
            online.Remove(key);
        }
    }
}

/// <summary>A user: project id and user id.</summary>
public sealed record UserKey(long Pid, long Uid);
