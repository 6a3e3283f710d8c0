using com.zorv.proto;

namespace com.zorv;

public sealed partial class TCPConnection
{
    /// <summary>
    /// By the reader: the work that runs a server quest's handler, for the reader's delivery batch on the task
    /// pool; none when the quest was answered at once with an error.
    /// </summary>
    internal BatchedWork? QuestWork(Quest quest)
    {
        int code;
        string text;
        var processor = questProcessor;
        if (processor == null)
        {
            code = ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE;
            text = "Client without quest processor.";
        }
        else
        {
            // A processor that raises here has no caller to tell: the error reaches the completion edge,
            // which records it and closes the connection.
            var process = processor.GetQuestProcessDelegate(quest.Method);
            if (process != null)
            {
                return new QuestProcessTask(this, quest, process);
            }
            code = ErrorCode.ZORV_EC_CORE_UNKNOWN_METHOD;
            text = "This method is not supported by client.";
        }
        AnswerAtOnce(quest, code, text);
        return null;
    }

    private void AnswerAtOnce(Quest quest, int code, string text)
    {
        if (!quest.IsTwoWay)
        {
            return;
        }
        var answer = new Answer(quest);
        answer.FillErrorInfo(code, text);
        SendAnswer(answer);
    }

    private void RunQuestProcess(Quest quest, QuestProcessDelegate process)
    {
        Answer? answer = null;
        bool answered;
        AdvancedAnswerInfo.Reset(this, quest);
        try
        {
            answer = process(ConnectionId, endpointText, quest);
        }
        catch (Exception e)
        {
            Record("Run quest process for method: " + quest.Method, e);
        }
        finally
        {
            answered = AdvancedAnswerInfo.Answered();
        }

        if (quest.IsTwoWay && !answered)
        {
            if (answer == null)
            {
                answer = new Answer(quest);
                answer.FillErrorInfo(ErrorCode.ZORV_EC_CORE_UNKNOWN_ERROR, "Two way quest " + quest.Method + " lose an answer.");
            }
            SendAnswer(answer);
        }
        else if (answer != null)
        {
            Record(quest.IsTwoWay ? "Answer created reduplicated for two way quest: " + quest.Method : "Answer created for one way quest: " + quest.Method);
        }
    }

    private sealed class QuestProcessTask(TCPConnection connection, Quest quest, QuestProcessDelegate process) : BatchedWork
    {
        protected override void Work(bool guarded)
        {
            try
            {
                connection.RunQuestProcess(quest, process);
            }
            catch (Exception e) when (guarded)
            {
                connection.Record("Run quest process for method: " + quest.Method, e);
            }
        }
    }
}
