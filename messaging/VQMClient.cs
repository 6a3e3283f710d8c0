using com.zorv.common;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

/// <summary>
/// One user of one project logged in to the messaging service through one gate endpoint. The game creates it,
/// logs it in and calls its service operations; construction connects nothing. One partial file per concern:
/// construction and status here, then login, relogin and close; the service operations under Api/.
/// </summary>
public partial class VQMClient : IDisposable
{
    /// <summary>The types the chat history operations ask for.</summary>
    internal static readonly List<byte> chatMTypes = [30, 32, 40, 41, 42, 50];

    /// <summary>Codes that end automatic relogin.</summary>
    internal static readonly HashSet<int> reloginStopCodes =
    [
        CoreErrors.ZORV_EC_CORE_FORBIDDEN,
        ErrorCode.VQM_EC_INVALID_PID_OR_UID,
        ErrorCode.VQM_EC_INVALID_PID_OR_SIGN,
        ErrorCode.VQM_EC_PERMISSION_DENIED,
        ErrorCode.VQM_EC_AUTH_DENIED,
        ErrorCode.VQM_EC_ADMIN_LOGIN,
        ErrorCode.VQM_EC_ADMIN_ONLY,
        ErrorCode.VQM_EC_INVALID_AUTH_TOEKN,
        ErrorCode.VQM_EC_BLOCKED_USER,
    ];

    private readonly Lock interLocker = new();
    private readonly long projectId;
    private readonly long uid;
    private ClientStatus status = ClientStatus.Closed;
    private volatile bool requireClose;
    private volatile int connectTimeout;
    private volatile int questTimeout;
    private readonly VQMMasterProcessor processor;
    private readonly TCPClient vqmGate;
    private long vqmGateConnectionId;
    private AuthStatusInfo? authStatsInfo;
    private readonly AutoReloginInfo? autoReloginInfo;
    private volatile RegressiveStrategy? regressiveStrategy;
    internal volatile ErrorRecorder? errorRecorder;

    /// <summary>How long a close waits for a login in progress to end before it returns without it.</summary>
    internal TimeSpan closeWaitBound = TimeSpan.FromSeconds(5);

    // Counts the logins started; a late "bye" answer closes only the session it was sent on.
    private long loginSerial;

    // Id of the gate connection that is open now, whatever login it serves; 0 while none is.
    private long liveGateConnectionId;

    /// <param name="endpoint">"host:port" of the gate; port 13325 is served on 13321</param>
    /// <param name="serverPushProcessor">the game's receiver of pushes and session events; none: pushes are answered and dropped</param>
    /// <param name="autoRelogin">log in again by itself with the last credentials when the gate connection is lost</param>
    public VQMClient(string endpoint, long projectId, long uid, VQMQuestProcessor? serverPushProcessor, bool autoRelogin = true)
    {
        this.projectId = projectId;
        this.uid = uid;
        processor = new VQMMasterProcessor(serverPushProcessor);
        errorRecorder = VQMConfig.errorRecorder;
        if (errorRecorder != null)
        {
            processor.SetErrorRecorder(errorRecorder);
        }
        vqmGate = BuildVqmGateClient(endpoint);
        if (autoRelogin)
        {
            autoReloginInfo = new AutoReloginInfo();
            regressiveStrategy = VQMConfig.globalRegressiveStrategy;
        }
    }

    /// <summary>Connect part of the login budget in seconds; 0: the configured default.</summary>
    public int ConnectTimeout { get => connectTimeout; set => connectTimeout = value; }

    /// <summary>Authentication part of the login budget in seconds; 0: the configured default.</summary>
    public int QuestTimeout { get => questTimeout; set => questTimeout = value; }

    public long Pid => projectId;

    public long ProjectId => projectId;

    public long Uid => uid;

    public ClientStatus Status
    {
        get
        {
            lock (interLocker)
            {
                return status;
            }
        }
    }

    /// <summary>Where the client, its processor and its gate report problems that have no caller; none clears all three.</summary>
    public ErrorRecorder? ErrorRecorder
    {
        set
        {
            lock (interLocker)
            {
                errorRecorder = value;
                processor.SetErrorRecorder(value);
                vqmGate.SetErrorRecorder(value);
            }
        }
    }

    /// <summary>True before the first ping check of a login and while the server's pings arrive in time.</summary>
    public bool ConnectionIsAlive() => processor.ConnectionIsAlive();

    /// <summary>Gives this client another back-off; none: the default (3, 8, 4).</summary>
    public void SetRegressiveStrategy(RegressiveStrategy? strategy) => regressiveStrategy = strategy ?? new RegressiveStrategy();

    /// <summary>The gate while the client is logged in, else none: every service operation starts here.</summary>
    internal TCPClient? GetCoreClient()
    {
        lock (interLocker)
        {
            return status == ClientStatus.Connected ? vqmGate : null;
        }
    }

    internal VQMMasterProcessor Processor => processor;

    /// <summary>The serial of the login the client is on, as a "bye" sent now would remember it.</summary>
    internal long LoginSerial
    {
        get
        {
            lock (interLocker)
            {
                return loginSerial;
            }
        }
    }

    /// <summary>The gate in any status, for code that must see the connection itself.</summary>
    internal TCPClient Gate => vqmGate;

    internal void RecordError(string text, Exception? e = null) => errorRecorder.TryRecord(text, e);
}
