using System.Net.Sockets;

namespace com.zorv;

public sealed partial class TCPConnection
{
    // Who closes the socket: the release, unless a reader may still wait in it; then that reader at its end.
    private const int RELEASE_ASKED = 1;
    private const int READING = 2;

    private int socketRelease;

    public void Close() => Close(false);

    /// <summary>Closes the connection; one that never started connecting releases its socket here.</summary>
    public void Dispose()
    {
        Close(false);
        if (Status() == TCPClient.ClientStatus.Closed)
        {
            ReleaseSocket();
        }
    }

    /// <summary>Requests the close: a connected connection closes now, a connecting one ends its attempt.</summary>
    public void Close(bool socketDisposed)
    {
        if (beginClosing)
        {
            return;
        }
        bool cancel = false;
        bool closeNow = false;
        lock (interLocker)
        {
            switch (status)
            {
                case TCPClient.ClientStatus.Closed:
                    return;
                case TCPClient.ClientStatus.Connecting:
                    // The connect's own completion ends the attempt.
                    requireClose = true;
                    cancel = connectingCanBeCannelled;
                    break;
                default:
                    status = TCPClient.ClientStatus.Closed;
                    beginClosing = true;
                    closeNow = true;
                    break;
            }
        }
        if (cancel)
        {
            // Outside the lock: the abort's completion may run the failed-connect path on this thread.
            CannelConnecting();
        }
        if (closeNow)
        {
            InternalClose(callCloseEvent: true, causedByError: false, socketDisposed, checkReClosing: false);
        }
    }

    internal void CloseByException(string message, Exception? ex, bool socketDisposed)
    {
        if (ex != null)
        {
            Record(message, ex);
        }
        else
        {
            Record(message);
        }
        InternalClose(callCloseEvent: true, causedByError: true, socketDisposed, checkReClosing: true);
    }

    private void InternalClose(bool callCloseEvent, bool causedByError, bool socketDisposed, bool checkReClosing)
    {
        if (checkReClosing)
        {
            lock (interLocker)
            {
                if (status == TCPClient.ClientStatus.Closed)
                {
                    return;
                }
                status = TCPClient.ClientStatus.Closed;
            }
        }
        CleanForClose(callCloseEvent, causedByError);
        if (socketDisposed)
        {
            ReleaseSocket();
            return;
        }
        var closeAsyncEventArgs = new SocketAsyncEventArgs { RemoteEndPoint = remoteEndPoint };
        closeAsyncEventArgs.Completed += IO_Completed;
        try
        {
            observer?.DisconnectStarting();
            if (!socket.DisconnectAsync(closeAsyncEventArgs))
            {
                FinallyShutdownClose(closeAsyncEventArgs);
            }
        }
        catch (SocketException e)
        {
            Record("Internal closing failed. SocketException means accessing socket is failed.", e);
            closeAsyncEventArgs.Dispose();
            ReleaseSocket();
        }
        catch (ObjectDisposedException)
        {
            closeAsyncEventArgs.Dispose();
            ReleaseSocket();
        }
    }

    private void CleanForClose(bool callCloseEvent, bool causedByError)
    {
        engine.UnregisterConnection(this);
        ClearAllCallback(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
        // A connection left unread after a synchronous caller's answer has no receive to see the close.
        receivePump.Closing();
        var cb = Interlocked.Exchange(ref connectionCloseDelegate, null);
        if (callCloseEvent && cb != null)
        {
            try
            {
                cb(ConnectionId, endpointText, causedByError);
            }
            catch (Exception e)
            {
                Record("Close event exception. Remote endpoint: " + endpointText + ".", e);
            }
        }
    }

    /// <summary>After the disconnect: shuts the socket down if it still reads as connected, then releases it.</summary>
    private void FinallyShutdownClose(SocketAsyncEventArgs closeAsyncEventArgs)
    {
        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (ObjectDisposedException)
        {
            // Already closed by another path.
        }
        catch (Exception e)
        {
            Record("Exception when socket.Shutdown() action.", e);
        }
        finally
        {
            closeAsyncEventArgs.Dispose();
            ReleaseSocket();
        }
    }

    /// <summary>
    /// Closes the socket and releases the send record with its buffer; every path that ends the connection comes
    /// here, and coming twice is harmless. A record whose operation is still in flight is released by the
    /// platform once that operation completes; a socket in which a reader may wait is closed by that reader.
    /// </summary>
    private void ReleaseSocket()
    {
        sendPump.Dispose();
        if ((Interlocked.Or(ref socketRelease, RELEASE_ASKED) & READING) != 0)
        {
            // A reader may wait in the socket, and closing it under a waiting reader would hold this thread until
            // that one has let go: shut it down, which wakes the reader, and the reader closes it at its end.
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Not connected, or closed already.
            }
            return;
        }
        socket.Close();
    }

    /// <summary>Once connected: from now on a reader may wait in the socket.</summary>
    internal void ReadingStarts() => Interlocked.Or(ref socketRelease, READING);

    /// <summary>By the reader at the receive loop's end: closes the socket when a close has asked for it already.</summary>
    internal void ReadingEnded()
    {
        if ((Interlocked.And(ref socketRelease, ~READING) & RELEASE_ASKED) != 0)
        {
            socket.Close();
        }
    }
}
