using System.Net.Sockets;

namespace com.zorv;

public sealed partial class TCPConnection
{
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
        receiver = new StandardReceiver(engine.maxPayloadSize);
        CreateReceiveBuffer();
        sendAsyncEventArgs = new SocketAsyncEventArgs { RemoteEndPoint = remoteEndPoint };
        sendAsyncEventArgs.Completed += IO_Completed;
        recursionDeepOfReceiveFunction = 0;
        recursionDeepOfSendFunction = 0;

        try
        {
            if (!socket.ConnectAsync(receiveAsyncEventArgs))
            {
                CompleteConnectInline();
                return;
            }
            bool cancel;
            lock (interLocker)
            {
                cancel = requireClose;
                connectingCanBeCannelled = !cancel;
            }
            // Aborted outside the lock: its completion may arrive on this very thread.
            if (cancel)
            {
                CannelConnecting();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Record("Connect to " + endpointText + " failed.", e);
            CloseWhenConnectingError();
        }
    }

    // A connect that completed at once runs its completion here, guarded like a completion thread.
    private void CompleteConnectInline()
    {
        try
        {
            ConnectCompleted(receiveAsyncEventArgs);
        }
        catch (Exception e)
        {
            CloseAfterEscapedException(e);
        }
    }

    private void ConnectCompleted(SocketAsyncEventArgs record)
    {
        if (Interlocked.Exchange(ref connectCompletedSign, 1) == 1)
        {
            if (record.SocketError == SocketError.Success)
            {
                return;
            }
            bool closeNow = false;
            lock (interLocker)
            {
                if (status == TCPClient.ClientStatus.Connecting)
                {
                    requireClose = true;
                }
                else if (status == TCPClient.ClientStatus.Connected)
                {
                    closeNow = true;
                }
            }
            if (closeNow)
            {
                Close(false);
            }
            return;
        }

        if (record.SocketError != SocketError.Success)
        {
            if (!requireClose)
            {
                Record("Connect to " + endpointText + " failed. Due to SocketError: " + record.SocketError);
            }
            CloseWhenConnectingError();
            return;
        }

        if (requireClose)
        {
            CallConnectionConnectedDelegate(0, false, "Connecting cannel event exception. Remote endpoint: " + endpointText + ".");
            connectionCloseDelegate = null;
            CloseWhenConnectingError();
            return;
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
            return;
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
            return;
        }

        CheckSending();
        Pump(send: false);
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

    private void CannelConnecting()
    {
        try
        {
            Socket.CancelConnectAsync(receiveAsyncEventArgs);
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
