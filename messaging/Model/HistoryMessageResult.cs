namespace com.zorv.vqm;

/// <summary>One page of history.</summary>
public class HistoryMessageResult
{
    /// <summary>Number of entries in <see cref="messages"/>.</summary>
    public int count;

    /// <summary>The cursor to continue from.</summary>
    public long lastCursorId;

    /// <summary>Start of the page's time range, in ms since 1970.</summary>
    public long beginMsec;

    /// <summary>End of the page's time range, in ms since 1970.</summary>
    public long endMsec;

    public List<HistoryMessage>? messages;

    public long lastId
    {
        get => lastCursorId;
        set => lastCursorId = value;
    }
}
