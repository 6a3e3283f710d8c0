using System.Net;
using System.Net.Sockets;
using com.zorv.common;

namespace com.zorv;

/// <summary>
/// One TCP socket to one remote endpoint for one connect attempt, from the start of the connect to the
/// close. It owns the socket and its status and delegates, and three collaborators with their own state:
/// the <see cref="SendPump"/> with the send queue, the <see cref="ReceivePump"/> that reads and dispatches
/// with its delivery batches, and the <see cref="PendingQuests"/> that wait for their answers.
/// </summary>
public sealed partial class TCPConnection : IEngineConnection, IDisposable
{
    /// <summary>Bytes that may wait in the send queue behind a send in flight; beyond it quests are refused.</summary>
    internal const int MAX_SEND_QUEUE_BYTES = 32 * 1024 * 1024;

    private static long lastConnectionId;

    /// <summary>The connection lock: the status and the flags of connect and close.</summary>
    internal readonly Lock interLocker = new();
    private readonly ClientEngineCore engine;
    private readonly EndPoint remoteEndPoint;
    private readonly string endpointText;
    /// <summary>The socket; replaced only by the connect, when it goes on to the next address of a name.</summary>
    internal Socket socket;
    private readonly PendingQuests pending;
    private readonly SendPump sendPump;
    private readonly ReceivePump receivePump;

    private volatile TCPClient.ClientStatus status = TCPClient.ClientStatus.Closed;
    private volatile bool beginClosing;
    private volatile bool requireClose;
    private bool connectingCanBeCannelled;
    private long connectionId;
    private ConnectionConnectedDelegate? connectConnectedDelegate;
    private ConnectionCloseDelegate? connectionCloseDelegate;
    private IQuestProcessor? questProcessor;
    private ErrorRecorder? errorRecorder;

    /// <summary>Hears of the receive loop's end and of the disconnect's start (tests); none by default.</summary>
    internal IRpcObserver? observer;

    public TCPConnection(DnsEndPoint endpoint) : this(endpoint, ClientEngine.Core) { }

    /// <param name="engine">the engine that registers the connection, sweeps its time-outs and runs its callbacks</param>
    internal TCPConnection(DnsEndPoint endpoint, ClientEngineCore engine)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        this.engine = engine;
        endpointText = endpoint.ToString();
        // Address literals connect directly; host names are resolved by the socket layer.
        remoteEndPoint = IPAddress.TryParse(endpoint.Host, out var address) ? new IPEndPoint(address, endpoint.Port) : endpoint;
        socket = NewSocket();
        pending = new PendingQuests();
        sendPump = new SendPump(this, MAX_SEND_QUEUE_BYTES);
        receivePump = new ReceivePump(this, pending);
    }

    public void SetConnectedDelegate(ConnectionConnectedDelegate? cb) => connectConnectedDelegate = cb;

    public void SetCloseDelegate(ConnectionCloseDelegate? cb) => connectionCloseDelegate = cb;

    public void SetQuestProcessor(IQuestProcessor? questProcessor) => this.questProcessor = questProcessor;

    public void SetErrorRecorder(ErrorRecorder? er) => errorRecorder = er;

    public TCPClient.ClientStatus Status()
    {
        lock (interLocker)
        {
            return status;
        }
    }

    /// <summary>Fails every quest whose expiry second has come with ZORV_EC_CORE_TIMEOUT.</summary>
    public void CleanTimeoutedCallbacks(long currentSeconds) => pending.CleanTimeouted(currentSeconds);

    /// <summary>The id that delegates and handlers receive: 0 until connected, then unique in the process.</summary>
    internal long ConnectionId => Interlocked.Read(ref connectionId);

    internal string EndpointText => endpointText;

    internal ClientEngineCore Engine => engine;

    /// <summary>The record that carries every send; none before the connect starts.</summary>
    internal SocketAsyncEventArgs? sendAsyncEventArgs => sendPump.Record;

    /// <summary>Whether the receive buffer is one from the shared pool; lets tests see it go back.</summary>
    internal bool HoldsLargeReceiveBuffer => receivePump.HoldsLargeBuffer;

    /// <summary>Closing has begun: the pumps start no further operation.</summary>
    internal bool BeginClosing => beginClosing;

    /// <summary>Closing has begun or the connection is closed (the error close sets only the status).</summary>
    internal bool Ending => beginClosing || status == TCPClient.ClientStatus.Closed;

    internal bool IsConnected => status == TCPClient.ClientStatus.Connected;

    /// <summary>Fails every pending quest with errorCode.</summary>
    internal void ClearAllCallback(int errorCode) => pending.FailAll(errorCode);

    private static long NextConnectionId() => Interlocked.Increment(ref lastConnectionId);

    private static Socket NewSocket() => new(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true, NoDelay = true };

    internal void Record(string message) => errorRecorder.TryRecord(message);

    internal void Record(string message, Exception e) => errorRecorder.TryRecord(message, e);
}
