using com.zorv.proto;

namespace com.zorv;

/// <summary>
/// Takes the answering of the running handler's server quest over, to answer later from any thread, once.
/// Dropped without an answer, it sends an error answer when it is collected.
/// </summary>
public sealed class AsyncAnswer
{
    private readonly object interLocker = new();
    private readonly Quest quest;
    private readonly TCPConnection connection;
    private bool sent;

    private AsyncAnswer(TCPConnection connection, Quest quest)
    {
        this.connection = connection;
        this.quest = quest;
    }

    ~AsyncAnswer()
    {
        try
        {
            var answer = new Answer(quest);
            answer.FillErrorInfo(ErrorCode.ZORV_EC_CORE_UNKNOWN_ERROR, "No answer created by logic.");
            SendAnswer(answer);
        }
        catch (Exception)
        {
            // Nothing may escape a finalizer.
        }
    }

    /// <summary>None when this thread runs no handler, or its quest was answered or taken over already.</summary>
    public static AsyncAnswer? Create()
    {
        var info = AdvancedAnswerInfo.Get();
        var connection = info.connection;
        if (connection == null || info.quest == null)
        {
            return null;
        }
        info.connection = null;
        return new AsyncAnswer(connection, info.quest);
    }

    /// <summary>Sends the answer; false on every call after the first.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA1816:Dispose methods should call SuppressFinalize", Justification = "The finalizer answers for a dropped handler; once answered there is nothing left for it.")]
    public bool SendAnswer(Answer answer)
    {
        lock (interLocker)
        {
            if (sent)
            {
                return false;
            }
            sent = true;
        }
        GC.SuppressFinalize(this);
        connection.SendAnswer(answer);
        return true;
    }
}
