using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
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
    private readonly Socket listener;
    private readonly ConcurrentDictionary<long, ServiceSession> sessions = new();
    private readonly object changes = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly ITimer? pingTimer;
    private long lastSessionId;
    private int waiters;
    private int disposed;

    private LocalService(ServiceSettings settings)
    {
        Settings = settings;
        Router = new MessageRouter(this);
        MethodRegistry.AddAll(Methods);
        Methods.Freeze();
        var address = IPAddress.Parse(settings.Host);
        listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, settings.Port));
            listener.Listen(512);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        if (settings.PingIntervalSeconds > 0)
        {
            var interval = TimeSpan.FromSeconds(settings.PingIntervalSeconds);
            pingTimer = settings.Clock.CreateTimer(static service => ((LocalService)service!).PingAll(), this, interval, interval);
        }
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Starts listening; the service runs until disposed.</summary>
    public static LocalService Start(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new LocalService(settings);
    }

    public ServiceSettings Settings { get; }

    /// <summary>The bound address and port.</summary>
    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>"host:port", as a client is given it.</summary>
    public string Endpoint =>
        (EndPoint.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + EndPoint.Address + "]" : EndPoint.Address.ToString())
        + ":" + Port.ToString(CultureInfo.InvariantCulture);

    public ServiceState State { get; } = new();

    public MethodTable Methods { get; } = new();

    /// <summary>Routes and pushes messages; also the hook for messages that no client sent (broadcasts).</summary>
    public MessageRouter Router { get; }

    /// <summary>Misbehaviour on demand, by method.</summary>
    public FaultTable Faults { get; } = new();

    /// <summary>The connections that have not ended, in no particular order.</summary>
    public ServiceSession[] Sessions => [.. sessions.Values];

    /// <summary>A session that satisfies the test, waiting for one within the bound; none when none came.</summary>
    public ServiceSession? WaitForSession(Func<ServiceSession, bool> match, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(match);
        var deadline = DateTime.UtcNow + timeout;
        Interlocked.Increment(ref waiters);
        try
        {
            lock (changes)
            {
                while (true)
                {
                    var found = sessions.Values.OrderByDescending(session => session.Id).FirstOrDefault(match);
                    var left = deadline - DateTime.UtcNow;
                    if (found != null || left <= TimeSpan.Zero)
                    {
                        return found;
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
        stopping.Cancel();
        pingTimer?.Dispose();
        listener.Dispose();
        foreach (var session in sessions.Values)
        {
            session.Reset();
        }
        DisposeTimers();
        stopping.Dispose();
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
        Write(session + " ended");
        NotifyChanged();
    }

    internal void Write(string line) => Settings.Log?.WriteLine("[service] " + line);

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            socket.NoDelay = true;
            var session = new ServiceSession(this, socket, Interlocked.Increment(ref lastSessionId));
            sessions[session.Id] = session;
            if (stopping.IsCancellationRequested)
            {
                session.Reset();
                return;
            }
            Write(session + " opened from " + session.RemoteEndPoint);
            session.Start();
            NotifyChanged();
        }
    }
}
