using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using com.zorv.proto;

namespace Zorv.Testing;

/// <summary>Handles one quest that the client sent; answer through the connection, or not at all.</summary>
public delegate void PeerHandler(PeerConnection connection, Quest quest);

/// <summary>
/// A packet peer on loopback for tests and benchmarks: answers quests by method name with handlers that the
/// caller sets, sends quests and pushes to the client, records what it received, and misbehaves on demand
/// through <see cref="PeerConnection"/> (late or no answers, raw and broken bytes, partial packets, closes).
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly Socket listener;
    private readonly ConcurrentDictionary<string, PeerHandler> handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> rawEchoMethods = new(StringComparer.Ordinal);
    private readonly BlockingCollection<PeerConnection> accepted = [];
    private readonly ConcurrentQueue<PeerConnection> connections = new();
    private readonly Thread acceptThread;
    private volatile bool disposed;

    private LoopbackPeer(IPAddress address)
    {
        listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, 0));
        listener.Listen(64);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        Host = address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "LoopbackPeer.Accept" };
        acceptThread.Start();
    }

    /// <summary>Starts a peer on 127.0.0.1, port 0.</summary>
    public static LoopbackPeer Start() => new(IPAddress.Loopback);

    /// <summary>Starts a peer on the given loopback address (for example <see cref="IPAddress.IPv6Loopback"/>).</summary>
    public static LoopbackPeer Start(IPAddress loopback) => new(loopback);

    public int Port { get; }

    /// <summary>The host text a client connects to: the address, IPv6 in brackets.</summary>
    public string Host { get; }

    /// <summary>"host:port".</summary>
    public string Endpoint => Host + ":" + Port;

    /// <summary>Keep every received quest and answer in <see cref="PeerConnection"/>'s records (on by default).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>Every connection accepted so far.</summary>
    public IReadOnlyCollection<PeerConnection> Connections => connections;

    /// <summary>Sets the handler of a method; quests of methods without a handler are recorded and never answered.</summary>
    public void Handle(string method, PeerHandler handler) => handlers[method] = handler;

    /// <summary>Answers a method with what <paramref name="answerer"/> returns; none sends nothing.</summary>
    public void Answer(string method, Func<Quest, Answer?> answerer) =>
        Handle(method, (connection, quest) =>
        {
            var answer = answerer(quest);
            if (answer != null)
            {
                connection.SendAnswer(answer);
            }
        });

    /// <summary>Answers a method by echoing the quest's payload bytes untouched, without decoding them.</summary>
    public void EchoRaw(string method) => rawEchoMethods[method] = 0;

    /// <summary>The next connection accepted (in accept order), or none within the bound.</summary>
    public PeerConnection? WaitForConnection(TimeSpan timeout) =>
        accepted.TryTake(out var connection, timeout) ? connection : null;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        listener.Close();
        // The accept loop ends first, so no connection comes in after the ones disposed here.
        acceptThread.Join(TimeSpan.FromSeconds(5));
        foreach (var connection in connections)
        {
            connection.Dispose();
        }
        accepted.Dispose();
    }

    internal PeerHandler? FindHandler(string method) => handlers.TryGetValue(method, out var handler) ? handler : null;

    internal bool EchoesRaw => !rawEchoMethods.IsEmpty;

    internal bool IsRawEcho(string method) => rawEchoMethods.ContainsKey(method);

    private void AcceptLoop()
    {
        while (!disposed)
        {
            Socket socket;
            try
            {
                socket = listener.Accept();
            }
            catch (Exception) when (disposed)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            socket.NoDelay = true;
            var connection = new PeerConnection(this, socket);
            connections.Enqueue(connection);
            accepted.Add(connection);
            connection.Start();
        }
    }
}
