namespace com.zorv.vqm;

/// <summary>
/// The base of every message record. Records are plain data: created empty, filled by the client, then owned
/// by the game; nothing checks or normalises the fields.
/// </summary>
public class BaseMessage
{
    /// <summary>The message's type ("mtype"); values the service does not name are kept as they are.</summary>
    public byte messageType;

    /// <summary>The body when it is text; for a file message it is read into <see cref="fileInfo"/> and cleared.</summary>
    public string? stringMessage;

    /// <summary>The body when it arrived as a byte string.</summary>
    public byte[]? binaryMessage;

    /// <summary>The attribute text as its sender gave it.</summary>
    public string? attrs;

    /// <summary>The message's time ("mtime") as the service sends it.</summary>
    public long modifiedTime;

    /// <summary>Set for file messages (types 40 to 50) only.</summary>
    public FileInfo? fileInfo;

    public byte mtype
    {
        get => messageType;
        set => messageType = value;
    }

    public long mtime
    {
        get => modifiedTime;
        set => modifiedTime = value;
    }
}
