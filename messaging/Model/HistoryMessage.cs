namespace com.zorv.vqm;

/// <summary>One entry of a history page.</summary>
public class HistoryMessage : VQMMessage
{
    /// <summary>The entry's id in the history, as the service returns it.</summary>
    public long cursorId;

    public long id
    {
        get => cursorId;
        set => cursorId = value;
    }
}
