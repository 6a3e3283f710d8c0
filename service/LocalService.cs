using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Zorv.Service.Logging;
using Zorv.Service.Methods;
using Zorv.Service.Sessions;
using Zorv.Service.State;

namespace Zorv.Service;

/// <summary>
/// The local messaging service: a listener on loopback, one <see cref="ServiceSession"/> per connection, a table
/// of method handlers over in-memory state, and the pushes of the server side. Started in-process by tests and
/// the desktop game on port 0, or on its own by the service's program.
/// </summary>
public sealed partial class LocalService : IDisposable
{
    private readonly Listener gate;
    private readonly Listener fileGate;
    private readonly ConcurrentDictionary<long, ServiceSession> sessions = new();
    private readonly object changes = new();
    private readonly ITimer? pingTimer;
    private readonly ServiceLog log;
    private long lastSessionId;
    private int openConnections;
    private int waiters;
    private int disposed;

    private LocalService(ServiceSettings settings)
    {
        Settings = settings;
        log = new ServiceLog(settings.Log, settings.Clock);
        State = new ServiceState(settings);
        Router = new MessageRouter(this);
        Files = new FileStore(this);
        MethodRegistry.AddAll(Methods);
        Methods.Freeze();
        MethodRegistry.AddFileGate(FileGateMethods);
        FileGateMethods.Freeze();
        var address = IPAddress.Parse(settings.Host);
        gate = new Listener(this, address, settings.Port, Methods, fileGate: false);
        try
        {
            fileGate = new Listener(this, address, settings.FileGatePort, FileGateMethods, fileGate: true);
        }
        catch
        {
            gate.Dispose();
            throw;
        }
        if (settings.PingIntervalSeconds > 0)
        {
            var interval = TimeSpan.FromSeconds(settings.PingIntervalSeconds);
            pingTimer = settings.Clock.CreateTimer(static service => ((LocalService)service!).PingAll(), this, interval, interval);
        }
        gate.Start();
        fileGate.Start();
    }

    /// <summary>Starts listening; the service runs until disposed.</summary>
    public static LocalService Start(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new LocalService(settings);
    }

    public ServiceSettings Settings { get; }

    /// <summary>The gate's bound address and port.</summary>
    public IPEndPoint BoundEndPoint => gate.EndPoint;

    public int Port => BoundEndPoint.Port;

    /// <summary>The gate's "host:port", as a client is given it.</summary>
    public string Endpoint => gate.Endpoint;

    /// <summary>The file gate's "host:port", as "filetoken" answers it.</summary>
    public string FileGateEndpoint => fileGate.Endpoint;

    public ServiceState State { get; }

    public MethodTable Methods { get; } = new();

    /// <summary>The handlers of the file gate's connections.</summary>
    public MethodTable FileGateMethods { get; } = new();

    /// <summary>The files stored through the file gate.</summary>
    public FileStore Files { get; }

    /// <summary>Routes and pushes messages; also the hook for messages that no client sent (broadcasts).</summary>
    public MessageRouter Router { get; }

    /// <summary>Misbehaviour on demand, by method.</summary>
    public FaultTable Faults { get; } = new();

    /// <summary>The gate connections that have not ended, in no particular order.</summary>
    public ServiceSession[] Sessions => [.. sessions.Values.Where(session => !session.IsFileGate)];

    /// <summary>The file-gate connections that have not ended.</summary>
    public ServiceSession[] FileGateSessions => [.. sessions.Values.Where(session => session.IsFileGate)];

    /// <summary>A session that satisfies the test, waiting for one within the bound; none when none came.</summary>
    public ServiceSession? WaitForSession(Func<ServiceSession, bool> match, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(match);
        ServiceSession? found = null;
        WaitUntil(() => (found = sessions.Values.OrderByDescending(session => session.Id).FirstOrDefault(match)) != null, timeout);
        return found;
    }

    /// <summary>Waits within the bound until the test holds; it is tried again on every change a session reports.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow + timeout;
        Interlocked.Increment(ref waiters);
        try
        {
            lock (changes)
            {
                while (true)
                {
                    bool holds = condition();
                    var left = deadline - DateTime.UtcNow;
                    if (holds || left <= TimeSpan.Zero)
                    {
                        return holds;
                    }
                    Monitor.Wait(changes, left);
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref waiters);
        }
    }

    /// <summary>The newest session logged in as the user, waiting for it within the bound.</summary>
    public ServiceSession? WaitForLogin(long uid, TimeSpan timeout) =>
        WaitForSession(session => session.Uid == uid && !session.IsEnded, timeout);

    /// <summary>Sends "ping" now to every logged-in session, as the ping clock does.</summary>
    public void PingAll()
    {
        foreach (var session in sessions.Values)
        {
            if (session.IsLoggedIn)
            {
                _ = session.SendQuest(new com.zorv.proto.Quest("ping"));
            }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        pingTimer?.Dispose();
        gate.Dispose();
        fileGate.Dispose();
        foreach (var session in sessions.Values)
        {
            session.Reset();
        }
        DisposeTimers();
        log.Dispose();
    }

    /// <summary>Wakes the waiters of <see cref="WaitForSession"/>; sessions call it on every change a test may wait for.</summary>
    internal void NotifyChanged()
    {
        if (Volatile.Read(ref waiters) == 0)
        {
            return;
        }
        lock (changes)
        {
            Monitor.PulseAll(changes);
        }
    }

    internal void Ended(ServiceSession session)
    {
        sessions.TryRemove(session.Id, out _);
        Interlocked.Decrement(ref openConnections);
        Write("ended", session + " ended");
        NotifyChanged();
    }

    /// <summary>Writes a log line of the kind; lines of a kind beyond a few in a window are folded into a count.</summary>
    internal void Write(string kind, string line) => log.Write(kind, line);

    internal long NextSessionId() => Interlocked.Increment(ref lastSessionId);

    /// <summary>Counts a connection in; false, and nothing counted, when the service holds as many as it may.</summary>
    internal bool TryOpen()
    {
        if (Interlocked.Increment(ref openConnections) <= Settings.MaxConnections)
        {
            return true;
        }
        int open = Interlocked.Decrement(ref openConnections);
        Write("refused", "refused a connection: " + open.ToString(CultureInfo.InvariantCulture) + " open, as many as allowed");
        return false;
    }

    /// <summary>Counts out a connection that <see cref="TryOpen"/> counted in but that never became a session.</summary>
    internal void NeverOpened() => Interlocked.Decrement(ref openConnections);

    /// <summary>Starts a session counted in by <see cref="TryOpen"/>; it is counted out when it ends.</summary>
    internal void Opened(ServiceSession session)
    {
        sessions[session.Id] = session;
        if (Volatile.Read(ref disposed) != 0)
        {
            session.Reset();
            return;
        }
        Write("opened", session + " opened from " + session.RemoteEndPoint);
        session.Start();
        NotifyChanged();
    }
}
