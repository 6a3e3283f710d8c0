namespace com.zorv.vqm;

/// <summary>One message fetched by its id.</summary>
public class RetrievedMessage : BaseMessage
{
    public long cursorId;

    public long id
    {
        get => cursorId;
        set => cursorId = value;
    }
}
