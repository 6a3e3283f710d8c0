using System.Net;
using System.Net.Sockets;

namespace com.zorv;

public sealed partial class TCPConnection
{
    internal const string IO_THREAD_NAME = IoThreads.NAME;

    // Between two looks at a pending name look-up or connect, whether a close has asked to abort it.
    private const int CONNECT_POLL_MICROSECONDS = 50_000;

    private volatile bool ioStarted;
    private volatile bool ioEnded;
    // The connect to an address, started by the caller of AsyncConnect: WouldBlock while pending.
    private SocketError? begun;

    /// <summary>The connection's work on its I/O thread has started and not ended yet; lets tests see it end.</summary>
    internal bool IoRunning => ioStarted && !ioEnded;

    /// <summary>Starts the connect; the outcome arrives through the connected delegate.</summary>
    public void AsyncConnect(int connectTimeout)
    {
        lock (interLocker)
        {
            if (status != TCPClient.ClientStatus.Closed)
            {
                return;
            }
            status = TCPClient.ClientStatus.Connecting;
        }

        if (!engine.RegisterConnectingConnection(this, connectTimeout))
        {
            lock (interLocker)
            {
                status = TCPClient.ClientStatus.Closed;
                beginClosing = true;
            }
            CallConnectionConnectedDelegate(0, false, "Connecting cannel event exception. Remote endpoint: " + endpointText + ".");
            connectionCloseDelegate = null;
            // Quests queued since the status left Closed would otherwise wait on a connection no sweep visits.
            ClearAllCallback(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
            ReleaseSocket();
            return;
        }

        Interlocked.Exchange(ref connectionId, 0);
        receivePump.Prepare(engine.maxPayloadSize);
        var sendRecord = new SocketAsyncEventArgs { RemoteEndPoint = remoteEndPoint };
        sendRecord.Completed += IO_Completed;
        sendPump.Prepare(sendRecord);

        // An address is connected to at once, here, so that the handshake runs while the I/O thread comes up.
        if (remoteEndPoint is IPEndPoint address)
        {
            try
            {
                begun = BeginConnect(address);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                Record("Connect to " + endpointText + " failed.", e);
                CloseWhenConnectingError();
                return;
            }
        }

        // The connect's end, and after it the reading, run on a thread that serves this connection alone and
        // waits in the socket itself: the platform's socket engine would hand every arrival of a socket that once
        // waited to its thread pool, which costs a thread's wake-up per packet even while a caller reads its
        // answer itself.
        try
        {
            ioStarted = true;
            IoThreads.Run(RunIo);
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            ioEnded = true;
            Record("Connect to " + endpointText + " failed.", e);
            CloseWhenConnectingError();
            return;
        }
        bool cancel;
        lock (interLocker)
        {
            cancel = requireClose;
            connectingCanBeCannelled = !cancel;
        }
        // Aborted outside the lock: the attempt then ends on the I/O thread.
        if (cancel)
        {
            CannelConnecting();
        }
    }

    /// <summary>The I/O thread: the connect, and once connected the receive loop. Nothing may escape it.</summary>
    private void RunIo()
    {
        try
        {
            SocketError result;
            try
            {
                result = ConnectSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // An abort closes the socket under the pending connect: that attempt records nothing.
                if (!requireClose)
                {
                    Record("Connect to " + endpointText + " failed.", e);
                }
                CloseWhenConnectingError();
                return;
            }
            if (ConnectCompleted(result))
            {
                ReadingStarts();
                receivePump.Serve();
            }
        }
        catch (Exception e)
        {
            CloseAfterEscapedException(e);
        }
        finally
        {
            ioEnded = true;
        }
    }

    /// <summary>Resolves the endpoint and connects to its addresses in turn; the outcome of the last attempt.</summary>
    private SocketError ConnectSocket()
    {
        IPAddress[] addresses;
        int port;
        if (remoteEndPoint is IPEndPoint address)
        {
            addresses = [address.Address];
            port = address.Port;
        }
        else
        {
            var named = (DnsEndPoint)remoteEndPoint;
            port = named.Port;
            var lookup = Dns.GetHostAddressesAsync(named.Host);
            while (!lookup.Wait(CONNECT_POLL_MICROSECONDS / 1000))
            {
                if (requireClose)
                {
                    // Left to finish on its own; its failure, if any, is looked at so that nothing goes unobserved.
                    lookup.ContinueWith(static done => _ = done.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                    return SocketError.OperationAborted;
                }
            }
            if (lookup.IsFaulted)
            {
                return lookup.Exception!.InnerException is SocketException e ? e.SocketErrorCode : SocketError.HostNotFound;
            }
            addresses = lookup.Result;
        }

        if (begun is { } first)
        {
            return first == SocketError.WouldBlock ? AwaitConnect() : first;
        }
        var result = SocketError.HostNotFound;
        for (int i = 0; i < addresses.Length; i++)
        {
            // A socket serves one connect attempt; the next address gets a fresh one.
            if (i > 0 && !ReplaceSocket())
            {
                return SocketError.OperationAborted;
            }
            result = ConnectTo(new IPEndPoint(addresses[i], port));
            if (result == SocketError.Success || requireClose)
            {
                return result;
            }
        }
        return result;
    }

    /// <summary>One connect attempt, waited for on this thread; an abort closes the socket under it.</summary>
    private SocketError ConnectTo(IPEndPoint target)
    {
        var started = BeginConnect(target);
        return started == SocketError.WouldBlock ? AwaitConnect() : started;
    }

    /// <summary>Starts a connect: its outcome when it ended at once, WouldBlock while it is pending.</summary>
    private SocketError BeginConnect(IPEndPoint target)
    {
        var attempt = socket;
        // Nothing of the connection ever blocks in the socket: a reader waits for bytes before it receives.
        attempt.Blocking = false;
        try
        {
            attempt.Connect(target);
            return SocketError.Success;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            return SocketError.WouldBlock;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode;
        }
    }

    /// <summary>Waits for the pending connect: writable once connected; a refusal shows as writable on some platforms, as an error on others.</summary>
    private SocketError AwaitConnect()
    {
        var attempt = socket;
        while (!attempt.Poll(CONNECT_POLL_MICROSECONDS, SelectMode.SelectWrite) && !attempt.Poll(0, SelectMode.SelectError))
        {
            if (requireClose)
            {
                return SocketError.OperationAborted;
            }
        }
        return (SocketError)(int)attempt.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
    }

    private bool ReplaceSocket()
    {
        var fresh = NewSocket();
        Socket old;
        lock (interLocker)
        {
            if (!requireClose)
            {
                old = socket;
                socket = fresh;
            }
            else
            {
                old = fresh;
            }
        }
        old.Dispose();
        return !ReferenceEquals(old, fresh);
    }

    /// <summary>The end of the connect, on the I/O thread; true when the receive loop is to run (it ends at once on a close meanwhile).</summary>
    private bool ConnectCompleted(SocketError result)
    {
        if (result != SocketError.Success)
        {
            // An attempt aborted because a close was requested records nothing.
            if (!requireClose)
            {
                Record("Connect to " + endpointText + " failed. Due to SocketError: " + result);
            }
            CloseWhenConnectingError();
            return false;
        }

        if (requireClose)
        {
            CallConnectionConnectedDelegate(0, false, "Connecting cannel event exception. Remote endpoint: " + endpointText + ".");
            connectionCloseDelegate = null;
            CloseWhenConnectingError();
            return false;
        }

        Interlocked.Exchange(ref connectionId, NextConnectionId());
        CallConnectionConnectedDelegate(connectionId, true, "Connected event exception. Remote endpoint: " + endpointText + ".");

        lock (interLocker)
        {
            status = TCPClient.ClientStatus.Connected;
        }

        if (requireClose || !engine.RegisterConnectedConnection(this))
        {
            Close(false);
            return true;
        }

        // A close that ran between the status change and the registration has already unregistered;
        // undo the registration it could not see.
        bool closedMeanwhile;
        lock (interLocker)
        {
            closedMeanwhile = status == TCPClient.ClientStatus.Closed;
        }
        if (closedMeanwhile)
        {
            engine.UnregisterConnection(this);
            return true;
        }

        sendPump.Flush();
        return true;
    }

    private void CallConnectionConnectedDelegate(long id, bool connected, string exceptionMessage)
    {
        var cb = Interlocked.Exchange(ref connectConnectedDelegate, null);
        if (cb == null)
        {
            return;
        }
        try
        {
            cb(id, endpointText, connected);
        }
        catch (Exception e)
        {
            Record(exceptionMessage, e);
        }
    }

    /// <summary>Aborts the pending connect: the socket is closed under it, and the attempt ends as a failed connect on the I/O thread.</summary>
    private void CannelConnecting()
    {
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            Record("Cannel connecting exception. Remote endpoint: " + endpointText + ".", e);
        }
    }

    private void CloseWhenConnectingError()
    {
        engine.UnregisterConnection(this);
        lock (interLocker)
        {
            if (status == TCPClient.ClientStatus.Closed)
            {
                return;
            }
            status = TCPClient.ClientStatus.Closed;
            beginClosing = true;
        }
        CallConnectionConnectedDelegate(0, false, "Connecting failed event exception. Remote endpoint: " + endpointText + ".");
        connectionCloseDelegate = null;
        ClearAllCallback(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
        ReleaseSocket();
    }
}
