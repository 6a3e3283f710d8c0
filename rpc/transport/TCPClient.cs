using System.Globalization;
using System.Net;
using com.zorv.common;
using com.zorv.proto;

namespace com.zorv;

/// <summary>
/// The long-lived client of one endpoint. Each connect attempt gets a new <see cref="TCPConnection"/>;
/// the client keeps the settings every new connection receives, and with auto-connect a quest sent on a
/// closed client starts a connect and waits behind it.
/// </summary>
public sealed partial class TCPClient : IDisposable
{
    private readonly object interLocker = new();
    private readonly ClientEngineCore engine;
    private readonly DnsEndPoint dnsEndpoint;
    internal readonly ManualResetEventSlim syncConnectingEvent = new(false);
    private volatile int connectTimeout;
    private volatile int questTimeout;
    private volatile bool autoConnect;
    private ClientStatus status = ClientStatus.Closed;
    private TCPConnection? connection;
    private ConnectionConnectedDelegate? connectConnectedDelegate;
    private ConnectionCloseDelegate? connectionCloseDelegate;
    private IQuestProcessor? questProcessor;
    private ErrorRecorder? errorRecorder;

    private TCPClient(string host, int port, bool autoConnect, ClientEngineCore engine)
    {
        dnsEndpoint = new DnsEndPoint(host, port);
        this.autoConnect = autoConnect;
        this.engine = engine;
        errorRecorder = engine.errorRecorder;
    }

    /// <summary>Connect time-out in seconds for each new connection; 0: the engine's default.</summary>
    public int ConnectTimeout { get => connectTimeout; set => connectTimeout = value; }

    /// <summary>Quest time-out in seconds for sends that pass 0; 0: the engine's global quest time-out.</summary>
    public int QuestTimeout { get => questTimeout; set => questTimeout = value; }

    /// <summary>Sending a quest on a closed client starts a connect.</summary>
    public bool AutoConnect { get => autoConnect; set => autoConnect = value; }

    /// <summary>Creates a client of "host:port", split at the last colon.</summary>
    public static TCPClient Create(string endpoint, bool autoConnect) => Create(endpoint, autoConnect, ClientEngine.Core);

    public static TCPClient Create(string host, int port, bool autoConnect) => new(host, port, autoConnect, ClientEngine.Core);

    /// <param name="engine">the engine whose settings, registries and task pool the client's connections use</param>
    internal static TCPClient Create(string endpoint, bool autoConnect, ClientEngineCore engine)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        int colon = endpoint.LastIndexOf(':');
        if (colon < 0)
        {
            throw new ArgumentException("Invalid endpoint: " + endpoint, nameof(endpoint));
        }
        string host = endpoint[..colon];
        int port = int.Parse(endpoint.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new TCPClient(host, port, autoConnect, engine);
    }

    /// <summary>The endpoint's text, as delegates and recorded texts show it.</summary>
    public string Endpoint() => dnsEndpoint.ToString();

    public ClientStatus Status()
    {
        lock (interLocker)
        {
            return status;
        }
    }

    public bool IsConnected()
    {
        lock (interLocker)
        {
            return status == ClientStatus.Connected;
        }
    }

    /// <summary>Takes effect at the next connect; none clears it.</summary>
    public void SetConnectionConnectedDelegate(ConnectionConnectedDelegate? ccd)
    {
        lock (interLocker)
        {
            connectConnectedDelegate = ccd;
        }
    }

    public void SetConnectionCloseDelegate(ConnectionCloseDelegate? cwcd)
    {
        lock (interLocker)
        {
            connectionCloseDelegate = cwcd;
        }
    }

    public void SetErrorRecorder(ErrorRecorder? recorder)
    {
        lock (interLocker)
        {
            errorRecorder = recorder;
        }
    }

    public void SetQuestProcessor(IQuestProcessor? processor)
    {
        lock (interLocker)
        {
            questProcessor = processor;
        }
    }

    /// <summary>Starts a connect if the client is closed; returns at once.</summary>
    public void AsyncConnect() => RealConnect();

    /// <summary>Starts a connect if the client is closed and waits until the attempt has ended.</summary>
    public bool SyncConnect()
    {
        RealConnect();
        // The engine's connect deadline ends the attempt; the bound only guards a caller whose engine has
        // stopped and so enforces no deadline any more.
        int seconds = ConnectTimeout > 0 ? ConnectTimeout : engine.globalConnectTimeoutSeconds;
        syncConnectingEvent.Wait(WaitBound(seconds));
        return IsConnected();
    }

    public void AsyncReconnect()
    {
        Close();
        RealConnect();
    }

    public bool SyncReconnect()
    {
        Close();
        return SyncConnect();
    }

    /// <summary>Detaches and closes the current connection; the client is closed at once.</summary>
    public void Close()
    {
        TCPConnection? taken;
        lock (interLocker)
        {
            taken = connection;
            connection = null;
            status = ClientStatus.Closed;
            syncConnectingEvent.Set();
        }
        taken?.Close(false);
    }

    /// <summary>Closes the client, as <see cref="Close"/> does; a later quest with auto-connect connects again.</summary>
    public void Dispose() => Close();

    /// <summary>Hands the answer of a server quest to the current connection, if any.</summary>
    public void SendAnswer(Answer answer)
    {
        TCPConnection? current;
        lock (interLocker)
        {
            current = connection;
        }
        current?.SendAnswer(answer);
    }

    /// <summary>A real-time bound for a wait that the engine's clock ends in the normal case.</summary>
    /// <remarks>Time-outs too long for a timed wait (about 24 days) wait without a bound.</remarks>
    internal static TimeSpan WaitBound(long seconds)
    {
        long bound = Math.Max(seconds, 0) + 2;
        return bound > int.MaxValue / 1000 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(bound);
    }

    private void RealConnect()
    {
        TCPConnection created;
        int timeout;
        lock (interLocker)
        {
            if (status != ClientStatus.Closed)
            {
                return;
            }
            created = new TCPConnection(dnsEndpoint, engine);
            connection = created;
            created.SetConnectedDelegate(ConfigConnectedDelegate(created, connectConnectedDelegate, syncConnectingEvent));
            created.SetCloseDelegate(ConfigWillCloseDelegate(created, connectionCloseDelegate));
            if (questProcessor != null)
            {
                created.SetQuestProcessor(questProcessor);
            }
            if (errorRecorder != null)
            {
                created.SetErrorRecorder(errorRecorder);
            }
            status = ClientStatus.Connecting;
            syncConnectingEvent.Reset();
            timeout = ConnectTimeout;
        }
        created.AsyncConnect(timeout);
    }

    private ConnectionConnectedDelegate ConfigConnectedDelegate(TCPConnection conn, ConnectionConnectedDelegate? cb, ManualResetEventSlim finishEvent)
    {
        return (connectionId, endpoint, connected) =>
        {
            if (!connected)
            {
                SetClientStatus(conn, ClientStatus.Closed);
            }
            if (cb != null)
            {
                try
                {
                    cb(connectionId, endpoint, connected);
                }
                catch (Exception e)
                {
                    ErrorRecorder? recorder;
                    lock (interLocker)
                    {
                        recorder = errorRecorder;
                    }
                    // A failing recorder must not stop the status change or the release of waiters.
                    recorder.TryRecord("Connected event exception. Remote endpoint: " + endpoint + ".", e);
                }
            }
            if (connected)
            {
                SetClientStatus(conn, ClientStatus.Connected);
            }
            ReleaseConnectWaiters(conn, finishEvent);
        };
    }

    /// <summary>
    /// Ends the wait of a synchronous connect. The waiters of a detached attempt were released by the close
    /// that detached it; its late end must not release those of a newer attempt, which has not ended yet.
    /// </summary>
    private void ReleaseConnectWaiters(TCPConnection conn, ManualResetEventSlim finishEvent)
    {
        lock (interLocker)
        {
            if (connection == null || ReferenceEquals(conn, connection))
            {
                finishEvent.Set();
            }
        }
    }

    private ConnectionCloseDelegate ConfigWillCloseDelegate(TCPConnection conn, ConnectionCloseDelegate? cb)
    {
        return (connectionId, endpoint, causedByError) =>
        {
            SetClientStatus(conn, ClientStatus.Closed);
            cb?.Invoke(connectionId, endpoint, causedByError);
        };
    }

    /// <summary>A late notification of a replaced or detached connection changes nothing.</summary>
    private void SetClientStatus(TCPConnection conn, ClientStatus newStatus)
    {
        lock (interLocker)
        {
            if (!ReferenceEquals(conn, connection))
            {
                return;
            }
            status = newStatus;
            if (newStatus == ClientStatus.Closed)
            {
                connection = null;
            }
        }
    }
}
