using com.zorv.common;

namespace com.zorv.vqm;

/// <summary>Between a client and its master processor: the ping clock and the session events for the game.</summary>
internal interface IVQMMasterProcessor
{
    void SetErrorRecorder(ErrorRecorder? recorder);

    /// <summary>The gate connection of the current login; also turns the ping check off until the login succeeds.</summary>
    void SetConnectionId(long connId);

    /// <summary>The login succeeded: the ping clock starts now.</summary>
    void BeginCheckPingInterval();

    /// <summary>True before the first ping check of a login and while pings arrive in time.</summary>
    bool ConnectionIsAlive();

    void SessionClosed(int ClosedByErrorCode);

    bool ReloginWillStart(int lastErrorCode, int retriedCount);

    void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount);
}
