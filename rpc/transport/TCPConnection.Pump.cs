using System.Net.Sockets;

namespace com.zorv;

public sealed partial class TCPConnection
{
    /// <summary>
    /// The loop of one direction: starts the operation and processes every completion that comes at once,
    /// until one is pending, the loop ends, or it has run too deep on this stack and moves to a fresh one.
    /// </summary>
    private void Pump(bool send)
    {
        var record = send ? sendAsyncEventArgs! : receiveAsyncEventArgs;
        while (true)
        {
            if (!send && (beginClosing || status == TCPClient.ClientStatus.Closed))
            {
                ReceiveLoopEnded();
                return;
            }
            try
            {
                if (send)
                {
                    record.SetBuffer(currSendBuffer, currSendOffset, currSendLength - currSendOffset);
                    if (socket.SendAsync(record))
                    {
                        return;
                    }
                }
                else
                {
                    record.SetBuffer(receiveBuffer, 0, receiveBuffer!.Length);
                    if (socket.ReceiveAsync(record))
                    {
                        return;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                PumpFailed(send, e);
                if (!send)
                {
                    ReceiveLoopEnded();
                }
                return;
            }

            if (send ? !SendStep(record) : !ReceiveStep(record))
            {
                if (!send)
                {
                    ReceiveLoopEnded();
                }
                return;
            }
            ref int depth = ref send ? ref recursionDeepOfSendFunction : ref recursionDeepOfReceiveFunction;
            if (++depth > (send ? MaxRecursionDeepOfSendFunction : MaxRecursionDeepOfReceiveFunction))
            {
                depth = 0;
                PostIoContinuation(send
                    ? sendContinuation ??= new IoContinuation(this, IoContinuation.Step.Send)
                    : receiveContinuation ??= new IoContinuation(this, IoContinuation.Step.Receive));
                return;
            }
        }
    }

    private void PumpFailed(bool send, Exception e)
    {
        // A close on another path released the socket and its records: nothing to report.
        if (beginClosing || status == TCPClient.ClientStatus.Closed)
        {
            return;
        }
        string where = send ? "Send data to " + endpointText : "Receive data from " + endpointText;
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
