namespace com.zorv.vqm;

/// <summary>The file data of a message of type 40 to 50; a voice message is a file message marked as one.</summary>
public class FileInfo
{
    /// <summary>The file's address.</summary>
    public string? url;

    /// <summary>File size in bytes.</summary>
    public int size;

    /// <summary>A second address, given for image files (type 40) only.</summary>
    public string? surl;

    /// <summary>The file is a voice message.</summary>
    public bool isVQMAudio;

    /// <summary>Language of a voice message.</summary>
    public string? language;

    /// <summary>Length of a voice message in milliseconds.</summary>
    public int duration;
}
