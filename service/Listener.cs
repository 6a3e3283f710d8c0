/*
 * Owns one listening socket and turns the connections it accepts into ServiceSession objects. The
 * constructor already binds and listens, so EndPoint is known before Start puts the accept loop on
 * the task pool. For an accepted socket the loop first asks service.TryOpen, then builds the
 * session and hands it to service.Opened, or calls NeverOpened if the socket failed meanwhile.
 * Dispose ends the loop by cancelling its token and closing the listening socket.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zorv.Service.Methods;
using Zorv.Service.Sessions;

namespace Zorv.Service;

/// <summary>One listening socket of the service (the gate or the file gate): accepts connections and starts their sessions.</summary>
internal sealed class Listener : IDisposable
{
    private readonly LocalService service;
    private readonly Socket socket;
    private readonly CancellationTokenSource stopping = new();

    public Listener(LocalService service, IPAddress address, int port, MethodTable methods, bool fileGate)
    {
        this.service = service;
        Methods = methods;
        IsFileGate = fileGate;
        socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            socket.Listen(512);
        }
        catch
        {
            // A constructor that throws leaves its caller no object to dispose, so the socket is
            // released here.
            socket.Dispose();
            throw;
        }
        // Read back after binding, because with port 0 the system chooses the port and only the
        // bound socket knows it.
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
    }

    public IPEndPoint EndPoint { get; }

    public MethodTable Methods { get; }

    public bool IsFileGate { get; }

    /// <summary>"host:port", IPv6 hosts in brackets.</summary>
    public string Endpoint =>
        (EndPoint.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + EndPoint.Address + "]" : EndPoint.Address.ToString())
        + ":" + EndPoint.Port.ToString(CultureInfo.InvariantCulture);

    public void Start() => _ = Task.Run(AcceptLoopAsync);

    public void Dispose()
    {
        // Cancelled before the socket closes, so the loop finds the stop already requested when
        // its accept fails.
        stopping.Cancel();
        socket.Dispose();
    }

    private static void Drop(Socket accepted)
    {
        try
        {
            // Lingering for zero seconds makes the close send a reset instead of an orderly end.
            accepted.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        accepted.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await socket.AcceptAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // One failed accept does not end the listener; the loop condition still checks for
                // a stop first.
                continue;
            }
            if (!service.TryOpen())
            {
                // Reset at once: a refused client learns it without waiting, and the service holds nothing for it.
                Drop(accepted);
                continue;
            }
            ServiceSession session;
            try
            {
                accepted.NoDelay = true;
                session = new ServiceSession(service, accepted, this);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Gone before it could be looked at.
                service.NeverOpened();
                Drop(accepted);
                continue;
            }
            service.Opened(session);
        }
    }
}
