using com.zorv.proto;

namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>
    /// Closes the gate connection without telling the service and switches automatic relogin off, a scheduled
    /// retry included. A login in progress ends (20002); with <paramref name="waitConnectingCannelled"/> this
    /// returns once it has. The client can log in again.
    /// </summary>
    public void Close(bool waitConnectingCannelled = true) => Close(true, waitConnectingCannelled);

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
        lock (interLocker)
        {
            autoReloginInfo?.Disable();
        }
        var quest = new Quest("bye");
        if (!async)
        {
            gate.SendQuest(quest, 0);
            Close(true, true);
            return;
        }
        if (!gate.SendQuest(quest, (_, _) => Close(true, true), 0))
        {
            Close(true, true);
        }
    }

    /// <param name="disableRelogin">false only for a lost ping: the close is followed by relogin</param>
    internal void Close(bool disableRelogin, bool waitConnectingCannelled)
    {
        bool closeGate = false;
        bool loginInProgress = false;
        lock (interLocker)
        {
            // Also on a closed client: a relogin waiting for its next attempt is switched off as asked.
            if (disableRelogin)
            {
                autoReloginInfo?.Disable();
            }
            if (status != ClientStatus.Closed)
            {
                requireClose = true;
                loginInProgress = status == ClientStatus.Connecting;
                if (!loginInProgress)
                {
                    status = ClientStatus.Closed;
                }
                closeGate = true;
            }
        }
        if (disableRelogin)
        {
            VQMControlCenter.Core.CancelRelogin(this);
        }
        if (!closeGate)
        {
            return;
        }
        vqmGate.Close();
        if (waitConnectingCannelled && loginInProgress)
        {
            syncConnectingEvent.Wait();
        }
    }
}
