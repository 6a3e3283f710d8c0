using com.zorv.proto;

namespace com.zorv;

/// <summary>Answers the server quest of the running handler at once, from inside the handler.</summary>
public static class AdvanceAnswer
{
    /// <summary>False when this thread runs no handler, or its quest was answered or taken over already.</summary>
    public static bool SendAnswer(Answer answer)
    {
        var connection = AdvancedAnswerInfo.TakeConnection();
        if (connection == null)
        {
            return false;
        }
        connection.SendAnswer(answer);
        return true;
    }
}
