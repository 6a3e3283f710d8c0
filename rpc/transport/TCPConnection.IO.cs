using System.Net.Sockets;

namespace com.zorv;

public sealed partial class TCPConnection
{
    private IoContinuation? sendContinuation;
    private IoContinuation? receiveContinuation;
    private IoContinuation? sendKick;
    private bool sendScheduled;

    /// <summary>Hears of the receive loop's end and of the disconnect's start (tests); none by default.</summary>
    internal IRpcObserver? observer;

    /// <summary>
    /// The completion dispatcher of every socket operation. Nothing may escape it: an exception on a
    /// completion thread would end the process, so one that does closes this connection with the error.
    /// </summary>
    private void IO_Completed(object? sender, SocketAsyncEventArgs record)
    {
        try
        {
            switch (record.LastOperation)
            {
                case SocketAsyncOperation.Connect:
                    ConnectCompleted(record);
                    break;
                case SocketAsyncOperation.Receive:
                    recursionDeepOfReceiveFunction = 0;
                    ReceiveCompleted(record);
                    break;
                case SocketAsyncOperation.Send:
                    recursionDeepOfSendFunction = 0;
                    SendCompleted(record);
                    break;
                case SocketAsyncOperation.Disconnect:
                    FinallyShutdownClose(record);
                    break;
                default:
                    string which = ReferenceEquals(record, receiveAsyncEventArgs) ? "receiveAsyncEventArgs."
                        : ReferenceEquals(record, sendAsyncEventArgs) ? "sendAsyncEventArgs." : "closeAsyncEventArgs or other.";
                    CloseByException("IO_Completed exception. LastOperation is " + record.LastOperation + ", reported by " + which, null, false);
                    break;
            }
        }
        catch (Exception e)
        {
            CloseAfterEscapedException(e);
        }
    }

    private void CloseAfterEscapedException(Exception e)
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

    /// <summary>
    /// A loop that has completed synchronously many times in a row goes on from a fresh stack. It goes to the
    /// platform's thread pool, not to the task pool: game callbacks that block there must not stop the socket.
    /// </summary>
    private static void PostIoContinuation(IoContinuation continuation)
    {
        ThreadPool.UnsafeQueueUserWorkItem(continuation, preferLocal: false);
    }

    private sealed class IoContinuation(TCPConnection connection, IoContinuation.Step step) : IThreadPoolWorkItem
    {
        public enum Step
        {
            Send,
            Receive,
            CheckSending,
        }

        public void Execute()
        {
            try
            {
                switch (step)
                {
                    case Step.Send:
                        connection.Pump(send: true);
                        break;
                    case Step.Receive:
                        connection.Pump(send: false);
                        break;
                    default:
                        connection.CheckSending();
                        break;
                }
            }
            catch (Exception e)
            {
                connection.CloseAfterEscapedException(e);
            }
        }
    }
}
