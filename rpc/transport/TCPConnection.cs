using System.Net;
using System.Net.Sockets;
using com.zorv.common;

namespace com.zorv;

/// <summary>
/// One TCP socket to one remote endpoint for one connect attempt, from the start of the connect to the
/// close: the send queue, the receive loop and the quests that wait for their answers.
/// </summary>
public sealed partial class TCPConnection : IEngineConnection, IDisposable
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives.")]
    private const int MaxRecursionDeepOfReceiveFunction = 10;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives.")]
    private const int MaxRecursionDeepOfSendFunction = 10;

    /// <summary>Bytes that may wait in the send queue behind a send in flight; beyond it quests are refused.</summary>
    internal const int MAX_SEND_QUEUE_BYTES = 32 * 1024 * 1024;

    private static long lastConnectionId;

    private readonly object interLocker = new();
    private readonly ClientEngineCore engine;
    private readonly EndPoint remoteEndPoint;
    private readonly string endpointText;
    internal readonly Socket socket;
    internal readonly SocketAsyncEventArgs receiveAsyncEventArgs;
    private readonly SendQueue sendQueue = new(MAX_SEND_QUEUE_BYTES);

    private volatile TCPClient.ClientStatus status = TCPClient.ClientStatus.Closed;
    private volatile bool beginClosing;
    private volatile bool requireClose;
    private bool connectingCanBeCannelled;
    private int connectCompletedSign;
    internal SocketAsyncEventArgs? sendAsyncEventArgs;
    private int recursionDeepOfReceiveFunction;
    private int recursionDeepOfSendFunction;
    private long connectionId;
    private ConnectionConnectedDelegate? connectConnectedDelegate;
    private ConnectionCloseDelegate? connectionCloseDelegate;
    private IQuestProcessor? questProcessor;
    private ErrorRecorder? errorRecorder;
    private byte[]? currSendBuffer;
    private int currSendLength;
    private int currSendOffset;
    private ReceiverBase? receiver;
    private byte[]? receiveBuffer;

    public TCPConnection(DnsEndPoint endpoint) : this(endpoint, ClientEngine.Core) { }

    /// <param name="engine">the engine that registers the connection, sweeps its time-outs and runs its callbacks</param>
    internal TCPConnection(DnsEndPoint endpoint, ClientEngineCore engine)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        this.engine = engine;
        endpointText = endpoint.ToString();
        // Address literals connect directly; host names are resolved by the socket layer.
        remoteEndPoint = IPAddress.TryParse(endpoint.Host, out var address) ? new IPEndPoint(address, endpoint.Port) : endpoint;
        socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true, NoDelay = true };
        receiveAsyncEventArgs = new SocketAsyncEventArgs { RemoteEndPoint = remoteEndPoint };
        receiveAsyncEventArgs.Completed += IO_Completed;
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

    /// <summary>The id that delegates and handlers receive: 0 until connected, then unique in the process.</summary>
    internal long ConnectionId => Interlocked.Read(ref connectionId);

    internal string EndpointText => endpointText;

    private static long NextConnectionId() => Interlocked.Increment(ref lastConnectionId);

    private void Record(string message) => errorRecorder.TryRecord(message);

    private void Record(string message, Exception e) => errorRecorder.TryRecord(message, e);
}
