namespace com.zorv.vqm;

/// <summary>A message delivered by a server push, and the base of history entries.</summary>
public class VQMMessage : BaseMessage
{
    public long fromUid;

    /// <summary>The peer user id (P2P), the group id, the room id, or 0 for a broadcast.</summary>
    public long toId;

    /// <summary>The message id its sender gave it.</summary>
    public long messageId;

    /// <summary>Set for chat messages (type 30) only.</summary>
    public TranslatedInfo? translatedInfo;

    public long mid
    {
        get => messageId;
        set => messageId = value;
    }
}
