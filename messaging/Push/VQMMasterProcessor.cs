using com.zorv.common;
using com.zorv.proto;

namespace com.zorv.vqm;

/// <summary>
/// The client's receiver of server quests: answers pushes at once, keeps the ping clock, drops repeated
/// messages and hands each new one, fully built, to the game's processor. It also forwards the session events
/// to the game and keeps the control center's registry in step.
/// </summary>
internal sealed partial class VQMMasterProcessor : IQuestProcessor, IVQMMasterProcessor
{
    private readonly DuplicatedMessageFilter duplicatedFilter = new();
    private readonly Dictionary<string, QuestProcessDelegate> methodMap;
    private volatile VQMQuestProcessor? questProcessor;
    private volatile ErrorRecorder? errorRecorder;
    private long connectionId;
    // Second of the last ping; 0: the check is off.
    private long lastPingTime;

    public VQMMasterProcessor(VQMQuestProcessor? questProcessor = null)
    {
        this.questProcessor = questProcessor;
        methodMap = new Dictionary<string, QuestProcessDelegate>(StringComparer.Ordinal)
        {
            ["ping"] = Ping,
            ["kickout"] = Kickout,
            ["kickoutroom"] = KickoutRoom,
            ["pushmsg"] = PushMessage,
            ["pushgroupmsg"] = PushGroupMessage,
            ["pushroommsg"] = PushRoomMessage,
            ["pushbroadcastmsg"] = PushBroadcastMessage,
        };
    }

    public QuestProcessDelegate? GetQuestProcessDelegate(string method) => methodMap.GetValueOrDefault(method);

    /// <summary>Replaces the game's processor; none: pushes are answered and dropped.</summary>
    public void SetProcessor(VQMQuestProcessor? processor) => questProcessor = processor;

    public void SetErrorRecorder(ErrorRecorder? recorder) => errorRecorder = recorder;

    public void SetConnectionId(long connId)
    {
        Volatile.Write(ref connectionId, connId);
        Interlocked.Exchange(ref lastPingTime, 0);
    }

    public void BeginCheckPingInterval() => Interlocked.Exchange(ref lastPingTime, ClientEngine.GetCurrentSeconds());

    public bool ConnectionIsAlive()
    {
        long last = Interlocked.Read(ref lastPingTime);
        return last == 0 || ClientEngine.GetCurrentSeconds() - last < VQMConfig.lostConnectionAfterLastPingInSeconds;
    }

    /// <summary>The game hears it first; the registry is cleaned up even when the game's handler throws.</summary>
    public void SessionClosed(int ClosedByErrorCode)
    {
        try
        {
            questProcessor?.SessionClosed(ClosedByErrorCode);
        }
        catch (Exception e)
        {
            errorRecorder.TryRecord("SessionClosed of the quest processor failed.", e);
        }
        finally
        {
            VQMControlCenter.UnregisterSession(ConnectionId);
        }
    }

    /// <summary>
    /// False when the game's processor refuses the attempt. A processor that throws refuses it too, and the
    /// session leaves the registry all the same.
    /// </summary>
    public bool ReloginWillStart(int lastErrorCode, int retriedCount)
    {
        var processor = questProcessor;
        bool proceed = false;
        try
        {
            proceed = processor == null || processor.ReloginWillStart(lastErrorCode, retriedCount);
        }
        catch (Exception e)
        {
            errorRecorder.TryRecord("ReloginWillStart of the quest processor failed.", e);
            VQMControlCenter.UnregisterSession(ConnectionId);
            return false;
        }
        if (proceed)
        {
            VQMControlCenter.UnregisterSession(ConnectionId);
        }
        return proceed;
    }

    /// <summary>A processor that throws is recorded; the relogin sequence goes on as if it had returned.</summary>
    public void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount)
    {
        try
        {
            questProcessor?.ReloginCompleted(successful, retryAgain, errorCode, retriedCount);
        }
        catch (Exception e)
        {
            errorRecorder.TryRecord("ReloginCompleted of the quest processor failed.", e);
        }
    }

    internal long ConnectionId => Volatile.Read(ref connectionId);

    private Answer? Ping(long connId, string endpoint, Quest quest)
    {
        AnswerAtOnce(quest);
        Interlocked.Exchange(ref lastPingTime, ClientEngine.GetCurrentSeconds());
        return null;
    }

    // No answer of its own: a two-way kickout gets the transport's answer for an unanswered quest.
    private Answer? Kickout(long connId, string endpoint, Quest quest)
    {
        // The close reports SessionClosed(0) to the game before Kickout.
        VQMControlCenter.CloseSession(connId);
        questProcessor?.Kickout();
        return null;
    }

    private Answer? KickoutRoom(long connId, string endpoint, Quest quest)
    {
        var processor = questProcessor;
        if (processor != null)
        {
            processor.KickoutRoom(quest.WantLong("rid"));
        }
        return null;
    }

    // A one-way quest expects no answer: none goes out for it.
    private static void AnswerAtOnce(Quest quest)
    {
        if (quest.IsTwoWay)
        {
            AdvanceAnswer.SendAnswer(new Answer(quest));
        }
    }
}
