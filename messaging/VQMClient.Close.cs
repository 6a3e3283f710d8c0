using com.zorv.proto;

namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>
    /// Closes the gate connection without telling the service and switches automatic relogin off, a scheduled
    /// retry included. A login in progress ends (20002); with <paramref name="waitConnectingCannelled"/> this
    /// returns once it has, or after a few seconds (recorded) when something holds it up. File sends under way end
    /// with 20002, and file-gate connections that no other client has used are closed. The client can log in again.
    /// </summary>
    public void Close(bool waitConnectingCannelled = true) => Close(true, waitConnectingCannelled);

    /// <summary>Closes as <see cref="Close(bool)"/> does; the client can still log in again.</summary>
    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Tells the service "bye", then closes as <see cref="Close(bool)"/> does; without a session it only closes.</summary>
    /// <param name="async">return at once (the close follows the answer or its time-out); false: wait for it</param>
    public void Bye(bool async = true)
    {
        var gate = GetCoreClient();
        if (gate == null)
        {
            Close(true, true);
            return;
        }
        long serial;
        lock (interLocker)
        {
            autoReloginInfo?.Disable();
            serial = loginSerial;
        }
        var quest = new Quest("bye");
        if (!async)
        {
            gate.SendQuest(quest, 0);
            Close(true, true, serial);
            return;
        }
        if (!gate.SendQuest(quest, (_, _) => Close(true, true, serial), 0))
        {
            Close(true, true, serial);
        }
    }

    /// <param name="disableRelogin">false only for a lost ping: the close is followed by relogin</param>
    /// <param name="onlyLogin">close only while the client is still on the login of this serial (a late "bye"
    /// answer must not end a session the game has started since); none: whatever login it is on</param>
    internal void Close(bool disableRelogin, bool waitConnectingCannelled, long? onlyLogin = null)
    {
        AuthStatusInfo? loginInProgress = null;
        bool endSequence = false;
        lock (interLocker)
        {
            if (onlyLogin is { } serial && serial != loginSerial)
            {
                return;
            }
            if (disableRelogin && autoReloginInfo != null)
            {
                // Also on a closed client: a relogin waiting for its next attempt ends here, and the game hears of
                // it once. An attempt under way ends with its own report instead.
                autoReloginInfo.Disable();
                endSequence = status == ClientStatus.Closed && autoReloginInfo.TakeEnd();
            }
            if (status != ClientStatus.Closed)
            {
                requireClose = true;
                if (status == ClientStatus.Connecting)
                {
                    loginInProgress = authStatsInfo;
                }
                else
                {
                    status = ClientStatus.Closed;
                }
            }
        }
        if (disableRelogin)
        {
            VQMControlCenter.Core.CancelRelogin(this);
            VQMControlCenter.Core.ReleaseFileGateClients(this);
        }
        if (endSequence)
        {
            processor.SessionClosed(0);
        }
        // Also on a closed client: a failed login leaves its gate connection open, and this is the game's only
        // way to release it. That connection is no session's, so its close tells the game nothing.
        vqmGate.Close();
        // The login that was in progress, not one begun since (from its own callback, say). The events that end it
        // come from the connection closed above; one held up in game code must not hold up the close as well.
        if (waitConnectingCannelled && loginInProgress != null && !loginInProgress.ended.Wait(closeWaitBound))
        {
            RecordError("VQM client close: the login in progress did not end within " +
                ((long)closeWaitBound.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms; the close returns without it.");
        }
    }
}
