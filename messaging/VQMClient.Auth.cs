using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>The word before the version in "auth": the host platform.</summary>
    internal const string PLATFORM_TAG = "Desktop";

    /// <param name="callback">told the outcome; none for a synchronous login, which brings its waiter instead</param>
    /// <param name="relogin">an attempt of automatic relogin: it uses the saved credentials, and starts only while
    /// the sequence it belongs to is running (a close may have ended it since it was planned)</param>
    /// <param name="waiter">the waiter of a synchronous login, told the outcome before any callback and without
    /// the task pool (see <see cref="AwaitLogin"/>)</param>
    private bool Login(AuthDelegate? callback, string? token, Dictionary<string, string>? attr, string lang, int timeout,
        bool relogin = false, SyncLoginStatus? waiter = null)
    {
        // The connection survived an earlier failed login: a login begun now authenticates on it, under its own id.
        long liveId = Interlocked.Read(ref liveGateConnectionId);
        long openGateId = liveId != 0 && vqmGate.IsConnected() ? liveId : 0;
        AuthStatusInfo? record = null;
        bool callNow = false;
        lock (interLocker)
        {
            if (relogin)
            {
                var info = autoReloginInfo!;
                if (info.disabled || !info.running)
                {
                    return false;
                }
                (token, attr, lang) = (info.token, info.attr, info.lang ?? "");
            }
            switch (status)
            {
                case ClientStatus.Connecting:
                    if (callback != null)
                    {
                        authStatsInfo!.Join(callback);
                    }
                    if (waiter != null)
                    {
                        authStatsInfo!.Join(waiter);
                    }
                    return true;
                case ClientStatus.Connected:
                    // A waiter has nothing to wait for; a callback is told on a worker, or on this thread once the
                    // lock is released when the pool refuses the task.
                    waiter?.Finish(true, 0);
                    callNow = callback != null && !ClientEngine.RunTask(() => CallAuthDelegate(callback, true, 0));
                    break;
                default:
                    status = ClientStatus.Connecting;
                    loginSerial++;
                    requireClose = false;
                    autoReloginInfo?.Login();
                    record = new AuthStatusInfo(callback, waiter, token, attr, lang, Budget(timeout, openGateId != 0), openGateId,
                        ClientEngine.GetCurrentMilliseconds(), ClientEngine.Clock);
                    authStatsInfo = record;
                    break;
            }
        }
        if (record != null)
        {
            StartLogin(record);
        }
        else if (callNow)
        {
            CallAuthDelegate(callback!, true, 0);
        }
        return true;
    }

    /// <summary>The login's budget in seconds: the one given, else the quest default on an open gate, else connect and quest defaults.</summary>
    private int Budget(int timeout, bool onOpenGate)
    {
        if (timeout != 0)
        {
            return timeout;
        }
        if (onOpenGate)
        {
            return VQMConfig.globalQuestTimeoutSeconds;
        }
        int connect = connectTimeout != 0 ? connectTimeout : VQMConfig.globalConnectTimeoutSeconds;
        int quest = questTimeout != 0 ? questTimeout : VQMConfig.globalQuestTimeoutSeconds;
        return connect + quest;
    }

    private void StartLogin(AuthStatusInfo record)
    {
        if (record.openGateId != 0)
        {
            if (TakeGateConnection(record, record.openGateId) && Register(record, record.openGateId))
            {
                Auth(record, record.openGateId, false);
            }
            return;
        }
        lock (interLocker)
        {
            if (!ReferenceEquals(authStatsInfo, record))
            {
                return;
            }
            record.waitingConnect = true;
        }
        vqmGate.AsyncConnect();
    }

    /// <summary>The gate's connected delegate: the end of a connect attempt, of this login or of none.</summary>
    private void GateConnected(long connectionId, string endpoint, bool connected)
    {
        if (connected)
        {
            Interlocked.Exchange(ref liveGateConnectionId, connectionId);
        }
        AuthStatusInfo? record;
        lock (interLocker)
        {
            record = authStatsInfo;
            if (record is { waitingConnect: true })
            {
                record.waitingConnect = false;
            }
            else
            {
                record = null;
            }
        }
        if (record == null)
        {
            // Opened on its own (a quest sent on a closed gate): no login waits for it, so it is not registered.
            if (connected)
            {
                RecordError("VQM gate connected without a login in progress; the connection is left unused. Remote endpoint: " + endpoint);
            }
            return;
        }
        if (requireClose || !connected)
        {
            AuthFinish(record, false, requireClose ? CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED : CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            return;
        }
        if (TakeGateConnection(record, connectionId) && Register(record, connectionId))
        {
            Auth(record, connectionId, true);
        }
    }

    /// <summary>The login runs on this connection from now on; false when the login has ended meanwhile.</summary>
    private bool TakeGateConnection(AuthStatusInfo record, long connectionId)
    {
        lock (interLocker)
        {
            if (!ReferenceEquals(authStatsInfo, record))
            {
                return false;
            }
            vqmGateConnectionId = connectionId;
            return true;
        }
    }

    /// <summary>A connection id registered already (by another client) ends the login with 20012.</summary>
    private bool Register(AuthStatusInfo record, long connectionId)
    {
        try
        {
            VQMControlCenter.RegisterSession(connectionId, this);
        }
        catch (ArgumentException e)
        {
            RecordError("VQM client login: the session could not be registered.", e);
            AuthFinish(record, false, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            return false;
        }
        lock (interLocker)
        {
            record.registeredConnectionId = connectionId;
        }
        return true;
    }

    private bool AdjustAuthRemainedTimeout(AuthStatusInfo record)
    {
        if (record.Charge(ClientEngine.GetCurrentMilliseconds()))
        {
            return true;
        }
        AuthFinish(record, false, CoreErrors.ZORV_EC_CORE_TIMEOUT);
        return false;
    }

    /// <summary>
    /// Sends "auth". While a synchronous login waits, its answer goes to the waiter's thread, which ends the login
    /// itself: the answer needs no task-pool worker, which may all be waiting.
    /// </summary>
    private void Auth(AuthStatusInfo record, long connectionId, bool checkRemainedTimeout)
    {
        if (checkRemainedTimeout && !AdjustAuthRemainedTimeout(record))
        {
            return;
        }
        processor.SetConnectionId(connectionId);
        var quest = BuildAuthQuest(record);
        bool waited;
        lock (interLocker)
        {
            waited = record.waiters.Count > 0;
        }
        bool sent;
        if (waited)
        {
            var answer = new SyncAnswerCallback(quest);
            sent = vqmGate.SendQuest(quest, answer, record.remainedTimeout);
            if (sent)
            {
                HandAuthAnswer(record, connectionId, answer);
            }
        }
        else
        {
            sent = vqmGate.SendQuest(quest, (answer, errorCode) => AuthAnswered(record, connectionId, answer, errorCode), record.remainedTimeout);
        }
        if (!sent)
        {
            AuthFinish(record, false, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
        }
    }

    // "auth": pid, uid, token, version, then "lang" when not empty and "attrs" when it has entries.
    private Quest BuildAuthQuest(AuthStatusInfo record)
    {
        var quest = new Quest("auth");
        quest.Param("pid", projectId);
        quest.Param("uid", uid);
        quest.Param("token", record.token);
        quest.Param("version", PLATFORM_TAG + "-" + VQMConfig.SDKVersion);
        if (!string.IsNullOrEmpty(record.lang))
        {
            quest.Param("lang", record.lang);
        }
        if (record.attr is { Count: > 0 })
        {
            quest.Param("attrs", record.attr);
        }
        return quest;
    }

    /// <summary>
    /// Any shape of answer ends the login once: an error answer without a code and an "ok" that does not
    /// convert are unreadable (20009).
    /// </summary>
    private void AuthAnswered(AuthStatusInfo record, long connectionId, Answer? answer, int errorCode)
    {
        if (errorCode == CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED)
        {
            // The connection is closing and its close handler may not have run yet: a login begun from this
            // login's callback must connect afresh, not authenticate on it.
            Interlocked.CompareExchange(ref liveGateConnectionId, 0, connectionId);
        }
        if (requireClose)
        {
            AuthFinish(record, false, CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED);
            return;
        }
        if (errorCode != 0)
        {
            AuthFinish(record, false, errorCode);
            return;
        }
        if (answer == null || answer.IsException)
        {
            AuthFinish(record, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE);
            return;
        }
        bool ok;
        try
        {
            ok = answer.GetBool("ok", false);
        }
        catch (Exception)
        {
            AuthFinish(record, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE);
            return;
        }
        AuthFinish(record, ok, 0);
    }

    /// <summary>Ends this login, unless it has ended already; then tells every waiting callback, outside the lock.</summary>
    private void AuthFinish(AuthStatusInfo record, bool ok, int errorCode)
    {
        long registered;
        lock (interLocker)
        {
            if (status != ClientStatus.Connecting || !ReferenceEquals(authStatsInfo, record))
            {
                return;
            }
            if (ok)
            {
                status = ClientStatus.Connected;
            }
            else
            {
                status = ClientStatus.Closed;
                vqmGateConnectionId = 0;
            }
            if (autoReloginInfo != null)
            {
                autoReloginInfo.SaveCredentials(record.token, record.attr, record.lang);
                if (ok)
                {
                    // Under the lock, so that a loss of this new session can start a sequence of its own.
                    autoReloginInfo.running = false;
                    if (!autoReloginInfo.canRelogin)
                    {
                        autoReloginInfo.LoginSuccessful();
                    }
                }
            }
            registered = record.registeredConnectionId;
            authStatsInfo = null;
            foreach (var waiter in record.waiters)
            {
                waiter.Finish(ok, errorCode);
            }
            record.ended.Set();
        }
        if (!ok && registered != 0)
        {
            VQMControlCenter.UnregisterSession(registered);
        }
        // The ping clock starts before the game hears of the login: a slow callback must not delay it.
        if (ok)
        {
            processor.BeginCheckPingInterval();
        }
        foreach (var callback in record.authDelegates)
        {
            CallAuthDelegate(callback, ok, errorCode);
        }
    }

    /// <summary>A callback that throws is recorded; the others and the ping clock still follow.</summary>
    private void CallAuthDelegate(AuthDelegate callback, bool ok, int errorCode)
    {
        try
        {
            callback(projectId, uid, ok, errorCode);
        }
        catch (Exception e)
        {
            RecordError("VQM client login: a login callback threw.", e);
        }
    }
}
