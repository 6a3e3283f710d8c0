using Transport = com.zorv.ErrorCode;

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
        AuthStatusInfo? record;
        lock (interLocker)
        {
            current = connectionId != 0 && connectionId == vqmGateConnectionId;
            wasConnecting = status == ClientStatus.Connecting;
            record = authStatsInfo;
            if (current && !wasConnecting)
            {
                status = ClientStatus.Closed;
            }
            if (autoReloginInfo != null)
            {
                relogin = !autoReloginInfo.disabled && autoReloginInfo.canRelogin;
                autoReloginInfo.lastErrorCode = causedByError ? Transport.ZORV_EC_CORE_CONNECTION_CLOSED : 0;
            }
        }
        if (!current)
        {
            return;
        }
        if (wasConnecting)
        {
            if (record != null)
            {
                AuthFinish(record, false, Transport.ZORV_EC_CORE_INVALID_CONNECTION);
            }
            return;
        }
        if (relogin)
        {
            StartRelogin();
        }
        else
        {
            processor.SessionClosed(causedByError ? Transport.ZORV_EC_CORE_UNKNOWN_ERROR : 0);
        }
    }

    /// <summary>One relogin attempt, if the game allows it; also started by the control center for a scheduled retry.</summary>
    internal void StartRelogin()
    {
        var info = autoReloginInfo;
        if (info == null)
        {
            return;
        }
        int lastErrorCode;
        int reloginCount;
        string? token;
        Dictionary<string, string>? attr;
        string? lang;
        lock (interLocker)
        {
            // Switched off by a close since the retry was planned.
            if (info.disabled)
            {
                return;
            }
            lastErrorCode = info.lastErrorCode;
            reloginCount = info.reloginCount;
            token = info.token;
            attr = info.attr;
            lang = info.lang;
        }
        if (!processor.ReloginWillStart(lastErrorCode, reloginCount))
        {
            processor.SessionClosed(lastErrorCode);
            return;
        }
        Login(ReloginCallback, token, attr, lang ?? "", 0);
    }

    private void ReloginCallback(long pid, long userId, bool successful, int errorCode)
    {
        var info = autoReloginInfo!;
        if (successful)
        {
            processor.ReloginCompleted(true, false, errorCode, info.reloginCount);
            info.LoginSuccessful();
            return;
        }
        bool connected;
        lock (interLocker)
        {
            connected = status == ClientStatus.Connected;
        }
        if (connected || errorCode == ErrorCode.VQM_EC_DUPLCATED_AUTH)
        {
            processor.ReloginCompleted(true, false, 0, info.reloginCount);
            info.LoginSuccessful();
            return;
        }
        if (errorCode == 0)
        {
            processor.ReloginCompleted(false, false, ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, info.reloginCount);
            info.Disable();
            processor.SessionClosed(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN);
            return;
        }
        bool stop = reloginStopCodes.Contains(errorCode);
        processor.ReloginCompleted(false, !stop, errorCode, info.reloginCount);
        if (stop)
        {
            info.Disable();
            processor.SessionClosed(errorCode);
            return;
        }
        info.lastErrorCode = errorCode;
        StartNextRelogin();
    }

    /// <summary>
    /// The back-off: after the first s failures the next attempt starts at once; then the pause grows linearly
    /// over k steps to m seconds. Negative settings count as 0.
    /// </summary>
    private void StartNextRelogin()
    {
        var strategy = regressiveStrategy ?? VQMConfig.globalRegressiveStrategy;
        int n = autoReloginInfo!.reloginCount - strategy.startConnectFailedCount;
        if (n <= 0)
        {
            StartRelogin();
            return;
        }
        long pause = (long)Math.Max(strategy.maxIntervalSeconds, 0) * 1000;
        int k = strategy.linearRegressiveCount;
        if (n < k)
        {
            pause = pause * n / k;
        }
        VQMControlCenter.DelayRelogin(this, ClientEngine.GetCurrentMilliseconds() + pause);
    }
}
