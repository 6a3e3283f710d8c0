using com.zorv.proto;

namespace com.zorv;

/// <summary>Finds the handler of a quest that the server sends.</summary>
public interface IQuestProcessor
{
    /// <summary>The handler of the method, or none when the client does not handle it.</summary>
    QuestProcessDelegate? GetQuestProcessDelegate(string method);
}

/// <summary>
/// Handles a server quest. Returns the answer to send, or none when it answered otherwise or the quest is one-way.
/// </summary>
public delegate Answer? QuestProcessDelegate(long connectionId, string endpoint, Quest quest);
