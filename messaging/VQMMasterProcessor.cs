using com.zorv.common;
using com.zorv.proto;

namespace com.zorv.vqm;

/// <summary>
/// A client's receiver of server quests and the keeper of its ping clock; forwards the session events of
/// login, relogin and close to the game's processor and keeps the control center's registry in step.
/// </summary>
internal sealed partial class VQMMasterProcessor : IVQMMasterProcessor, IQuestProcessor
{
    private readonly Dictionary<string, QuestProcessDelegate> methodMap;
    private volatile VQMQuestProcessor? questProcessor;
    private volatile ErrorRecorder? errorRecorder;
    private long connectionId;

    // Second of the last ping; 0: the check is off. Touched only atomically.
    private long lastPingTime;

    internal VQMMasterProcessor(VQMQuestProcessor? processor)
    {
        questProcessor = processor;
        methodMap = new Dictionary<string, QuestProcessDelegate>(StringComparer.Ordinal)
        {
            ["ping"] = Ping,
        };
    }

    public QuestProcessDelegate? GetQuestProcessDelegate(string method) =>
        methodMap.TryGetValue(method, out var handler) ? handler : null;

    internal void SetProcessor(VQMQuestProcessor? processor) => questProcessor = processor;

    internal long ConnectionId => Interlocked.Read(ref connectionId);

    public void SetErrorRecorder(ErrorRecorder? recorder) => errorRecorder = recorder;

    public void SetConnectionId(long connId)
    {
        Interlocked.Exchange(ref connectionId, connId);
        Interlocked.Exchange(ref lastPingTime, 0);
    }

    public void BeginCheckPingInterval() => Interlocked.Exchange(ref lastPingTime, ClientEngine.GetCurrentSeconds());

    public bool ConnectionIsAlive()
    {
        long last = Interlocked.Read(ref lastPingTime);
        return last == 0 || ClientEngine.GetCurrentSeconds() - last < VQMConfig.lostConnectionAfterLastPingInSeconds;
    }

    public void SessionClosed(int ClosedByErrorCode)
    {
        questProcessor?.SessionClosed(ClosedByErrorCode);
        VQMControlCenter.UnregisterSession(ConnectionId);
    }

    public bool ReloginWillStart(int lastErrorCode, int retriedCount)
    {
        var game = questProcessor;
        if (game != null && !game.ReloginWillStart(lastErrorCode, retriedCount))
        {
            return false;
        }
        VQMControlCenter.UnregisterSession(ConnectionId);
        return true;
    }

    public void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount) =>
        questProcessor?.ReloginCompleted(successful, retryAgain, errorCode, retriedCount);

    // "ping": answered at once, then the clock moves; nothing else refreshes it after the login.
    private Answer? Ping(long connId, string endpoint, Quest quest)
    {
        AdvanceAnswer.SendAnswer(new Answer(quest));
        Interlocked.Exchange(ref lastPingTime, ClientEngine.GetCurrentSeconds());
        return null;
    }
}
