using com.zorv.vqm;

namespace Zorv.Desktop.Talk;

/// <summary>What a player's client reports, heard on the frame's thread.</summary>
internal interface IPlayerListener
{
    void Received(VQMMessage message, PeerKind kind);

    void Relogging(int attempt, int lastErrorCode);

    void Relogged(bool successful, bool retryAgain, int errorCode, int attempt);

    void Closed(int errorCode);

    /// <summary>The service ended the session and does not want it back: no relogin follows.</summary>
    void KickedOut();
}

/// <summary>
/// A player's receiver of pushes and session events. It runs on the client's pool workers and only posts to the
/// frame queue; relogin is always allowed, so a dropped session comes back on its own.
/// </summary>
internal sealed class PlayerEvents(FrameQueue frame, IPlayerListener listener) : VQMQuestProcessor
{
    public override bool ReloginWillStart(int lastErrorCode, int retriedCount)
    {
        frame.Post(() => listener.Relogging(retriedCount + 1, lastErrorCode));
        return true;
    }

    public override void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount) =>
        frame.Post(() => listener.Relogged(successful, retryAgain, errorCode, retriedCount));

    public override void SessionClosed(int ClosedByErrorCode) => frame.Post(() => listener.Closed(ClosedByErrorCode));

    public override void Kickout() => frame.Post(listener.KickedOut);

    public override void PushChat(VQMMessage message) => frame.Post(() => listener.Received(message, PeerKind.User));

    public override void PushRoomChat(VQMMessage message) => frame.Post(() => listener.Received(message, PeerKind.Room));

    public override void PushFile(VQMMessage message) => frame.Post(() => listener.Received(message, PeerKind.User));

    public override void PushRoomFile(VQMMessage message) => frame.Post(() => listener.Received(message, PeerKind.Room));
}
