namespace com.zorv.vqm;

/// <summary>
/// The game's receiver of server pushes and session events; derive from it and override what is wanted.
/// Every operation does nothing here, and <see cref="ReloginWillStart"/> refuses, so relogin needs an override.
/// </summary>
public class VQMQuestProcessor
{
    /// <summary>The session ended for good.</summary>
    public virtual void SessionClosed(int ClosedByErrorCode) { }

    /// <summary>Before each relogin attempt; true lets it run.</summary>
    public virtual bool ReloginWillStart(int lastErrorCode, int retriedCount) => false;

    /// <summary>After each relogin attempt.</summary>
    public virtual void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount) { }

    /// <summary>The server ended this login.</summary>
    public virtual void Kickout() { }

    /// <summary>The server removed the user from a room.</summary>
    public virtual void KickoutRoom(long roomId) { }

    public virtual void PushMessage(VQMMessage message) { }

    public virtual void PushGroupMessage(VQMMessage message) { }

    public virtual void PushRoomMessage(VQMMessage message) { }

    public virtual void PushBroadcastMessage(VQMMessage message) { }

    public virtual void PushChat(VQMMessage message) { }

    public virtual void PushGroupChat(VQMMessage message) { }

    public virtual void PushRoomChat(VQMMessage message) { }

    public virtual void PushBroadcastChat(VQMMessage message) { }

    public virtual void PushCmd(VQMMessage message) { }

    public virtual void PushGroupCmd(VQMMessage message) { }

    public virtual void PushRoomCmd(VQMMessage message) { }

    public virtual void PushBroadcastCmd(VQMMessage message) { }

    public virtual void PushFile(VQMMessage message) { }

    public virtual void PushGroupFile(VQMMessage message) { }

    public virtual void PushRoomFile(VQMMessage message) { }

    public virtual void PushBroadcastFile(VQMMessage message) { }
}
