using System.Net.Sockets;

namespace com.zorv;

public sealed partial class TCPConnection
{
    /// <summary>
    /// The completion dispatcher of the sends that had to wait and of the disconnect. Nothing may escape it: an
    /// exception on a completion thread would end the process, so one that does closes this connection with the error.
    /// </summary>
    private void IO_Completed(object? sender, SocketAsyncEventArgs record)
    {
        try
        {
            switch (record.LastOperation)
            {
                case SocketAsyncOperation.Send:
                    sendPump.Completed(record);
                    break;
                case SocketAsyncOperation.Disconnect:
                    FinallyShutdownClose(record);
                    break;
                default:
                    string which = ReferenceEquals(record, sendAsyncEventArgs) ? "sendAsyncEventArgs." : "closeAsyncEventArgs or other.";
                    CloseByException("IO_Completed exception. LastOperation is " + record.LastOperation + ", reported by " + which, null, false);
                    break;
            }
        }
        catch (Exception e)
        {
            CloseAfterEscapedException(e);
        }
    }

    internal void CloseAfterEscapedException(Exception e)
    {
        try
        {
            const string TEXT = "Socket completion exception. Remote endpoint: ";
            if (status == TCPClient.ClientStatus.Connecting)
            {
                // Still connecting: the attempt ends as a failed connect, so its owner hears of it.
                Record(TEXT + endpointText + ". Connection will be closed.", e);
                CloseWhenConnectingError();
                return;
            }
            CloseByException(TEXT + endpointText + ". Connection will be closed.", e, false);
        }
        catch (Exception)
        {
            // Closing failed as well; there is nothing left to report to.
        }
    }

    /// <summary>Starting a send or a receive raised an error: the error close, unless another path closes already.</summary>
    /// <param name="where">"Send data to " or "Receive data from " with the endpoint</param>
    internal void IoFailed(string where, Exception e)
    {
        // A close on another path released the socket and its records: nothing to report.
        if (Ending)
        {
            return;
        }
        switch (e)
        {
            case ObjectDisposedException:
                CloseByException(where + " exception. Connection is broken.", e, true);
                break;
            case SocketException:
                CloseByException(where + " exception. Access socket is error.", e, false);
                break;
            default:
                // Returning quietly would stop the loop on a connection that still reads as connected.
                CloseByException(where + " exception. Socket operation is invalid.", e, false);
                break;
        }
    }
}
