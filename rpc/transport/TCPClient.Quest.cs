using com.zorv.proto;

namespace com.zorv;

public sealed partial class TCPClient
{
    /// <summary>
    /// True: the quest was handed to a connection and the callback will be called once. False: there is no
    /// connection, and the callback is not called.
    /// </summary>
    public bool SendQuest(Quest quest, IAnswerCallback? callback, int timeout)
    {
        if (AutoConnect)
        {
            RealConnect();
        }
        TCPConnection? current;
        lock (interLocker)
        {
            current = connection;
        }
        if (current == null)
        {
            return false;
        }
        current.SendQuest(quest, callback, ResolveTimeout(timeout));
        return true;
    }

    public bool SendQuest(Quest quest, AnswerDelegate callback, int timeout) =>
        SendQuest(quest, new AnswerDelegateCallback(callback), timeout);

    /// <summary>Synchronous: waits for the answer, or an error answer with the transport's code; none for a one-way quest.</summary>
    public Answer? SendQuest(Quest quest, int timeout)
    {
        ArgumentNullException.ThrowIfNull(quest);
        if (quest.IsOneWay)
        {
            SendQuest(quest, (IAnswerCallback?)null, timeout);
            return null;
        }
        var callback = new SyncAnswerCallback(quest);
        int resolved = ResolveTimeout(timeout);
        if (!SendQuest(quest, callback, resolved))
        {
            var answer = new Answer(quest);
            answer.FillErrorCode(ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
            return answer;
        }
        // The time-out sweep answers in time; the bound only guards against an engine that stopped sweeping.
        int connectSeconds = ConnectTimeout > 0 ? ConnectTimeout : engine.globalConnectTimeoutSeconds;
        return callback.GetAnswer(WaitBound((long)resolved + connectSeconds));
    }

    private int ResolveTimeout(int timeout)
    {
        if (timeout != 0)
        {
            return timeout;
        }
        int own = QuestTimeout;
        return own != 0 ? own : engine.globalQuestTimeoutSeconds;
    }
}
