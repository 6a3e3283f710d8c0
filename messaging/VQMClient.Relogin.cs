using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>The gate's close delegate: every loss of a gate connection enters the client here.</summary>
    private void GateClosed(long connectionId, string endpoint, bool causedByError)
    {
        Interlocked.CompareExchange(ref liveGateConnectionId, 0, connectionId);
        bool current;
        bool wasConnecting;
        bool relogin = false;
        bool connectAgain;
        AuthStatusInfo? record;
        lock (interLocker)
        {
            current = connectionId != 0 && connectionId == vqmGateConnectionId;
            wasConnecting = status == ClientStatus.Connecting;
            record = authStatsInfo;
            connectAgain = !current && record is { waitingConnect: true };
            if (current && !wasConnecting)
            {
                status = ClientStatus.Closed;
            }
            if (autoReloginInfo != null)
            {
                relogin = !autoReloginInfo.disabled && autoReloginInfo.canRelogin;
                autoReloginInfo.lastErrorCode = causedByError ? CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED : 0;
                if (relogin && current && !wasConnecting)
                {
                    autoReloginInfo.running = true;
                }
            }
        }
        if (!current)
        {
            if (connectAgain)
            {
                // A login begun while this connection was closing asked the gate to connect while it still
                // counted as open, and nothing started: the gate is closed now.
                vqmGate.AsyncConnect();
            }
            return;
        }
        if (wasConnecting)
        {
            if (record != null)
            {
                AuthFinish(record, false, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            }
            return;
        }
        if (relogin)
        {
            // The lost session leaves the registry now, under its own id, whatever the game answers.
            VQMControlCenter.UnregisterSession(connectionId);
            StartRelogin();
        }
        else
        {
            processor.SessionClosed(causedByError ? CoreErrors.ZORV_EC_CORE_UNKNOWN_ERROR : 0);
        }
    }

    /// <summary>
    /// One relogin attempt, if the game allows it; also started by the control center for a scheduled retry.
    /// A sequence that a close has ended since the attempt was planned stops here without a word: the close told the game.
    /// </summary>
    internal void StartRelogin()
    {
        var info = autoReloginInfo;
        if (info == null)
        {
            return;
        }
        int lastErrorCode;
        int reloginCount;
        bool loginUnderWay;
        lock (interLocker)
        {
            if (info.disabled || !info.running)
            {
                return;
            }
            lastErrorCode = info.lastErrorCode;
            reloginCount = info.reloginCount;
            loginUnderWay = status != ClientStatus.Closed;
        }
        // The game logged in by itself meanwhile: the attempt joins that login, and the new session keeps its
        // place in the registry (the game is not asked, so nothing unregisters it).
        if (!loginUnderWay && !processor.ReloginWillStart(lastErrorCode, reloginCount))
        {
            bool end;
            lock (interLocker)
            {
                end = info.TakeEnd();
            }
            if (end)
            {
                processor.SessionClosed(lastErrorCode);
            }
            return;
        }
        Login(ReloginCallback, null, null, "", 0, relogin: true);
    }

    private void ReloginCallback(long pid, long userId, bool successful, int errorCode)
    {
        var info = autoReloginInfo!;
        int count;
        if (successful)
        {
            // The record is reset before the game hears of the success: a loss while the game is still in its
            // callback starts a sequence of its own, which a late reset would renumber midway.
            lock (interLocker)
            {
                count = info.reloginCount;
                info.LoginSuccessful();
            }
            processor.ReloginCompleted(true, false, errorCode, count);
            return;
        }
        bool connected;
        bool closed;
        lock (interLocker)
        {
            connected = status == ClientStatus.Connected;
            closed = !connected && info.disabled;
        }
        if (connected || errorCode == ErrorCode.VQM_EC_DUPLCATED_AUTH)
        {
            // The sequence has ended as a success: a later Close must not tell the game of its end again.
            lock (interLocker)
            {
                info.running = false;
                count = info.reloginCount;
                info.LoginSuccessful();
            }
            processor.ReloginCompleted(true, false, 0, count);
            return;
        }
        if (closed)
        {
            // Close or Bye during the attempt: the sequence ends here, as the game asked.
            EndSequence(info, errorCode, 0);
            return;
        }
        if (errorCode == 0)
        {
            info.Disable();
            EndSequence(info, ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, ErrorCode.VQM_EC_INVALID_AUTH_TOEKN);
            return;
        }
        if (reloginStopCodes.Contains(errorCode))
        {
            info.Disable();
            EndSequence(info, errorCode, errorCode);
            return;
        }
        processor.ReloginCompleted(false, true, errorCode, info.reloginCount);
        info.lastErrorCode = errorCode;
        StartNextRelogin();
    }

    /// <summary>The last attempt's report, then the session's end, unless a close has told the game already.</summary>
    private void EndSequence(AutoReloginInfo info, int attemptCode, int closedCode)
    {
        bool end;
        lock (interLocker)
        {
            end = info.TakeEnd();
        }
        processor.ReloginCompleted(false, false, attemptCode, info.reloginCount);
        if (end)
        {
            processor.SessionClosed(closedCode);
        }
    }

    /// <summary>The back-off: at once on this thread, or a retry the control center starts when it is due.</summary>
    private void StartNextRelogin()
    {
        var strategy = regressiveStrategy ?? VQMConfig.globalRegressiveStrategy;
        if (AutoReloginInfo.BackoffPause(strategy, autoReloginInfo!.reloginCount) is not { } pause)
        {
            StartRelogin();
            return;
        }
        VQMControlCenter.DelayRelogin(this, ClientEngine.GetCurrentMilliseconds() + pause);
    }
}
