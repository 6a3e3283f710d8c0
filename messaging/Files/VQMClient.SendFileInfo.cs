namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>The kind of target of a file send; it names the token command, the file quest and its id key.</summary>
    internal enum FileTokenType
    {
        P2P = 0,
        Group = 1,
        Room = 2,
    }

    /// <summary>The record of one file send, handed from step to step; one step touches it at a time.</summary>
    internal sealed class SendFileInfo
    {
        internal FileTokenType actionType;

        /// <summary>Peer user id, group id or room id.</summary>
        internal long xid;

        internal byte mtype;

        internal byte[]? fileContent;

        internal string? filename;

        /// <summary>Without the dot; defaulted from the file name when the attributes are built.</summary>
        internal string? fileExtension;

        /// <summary>The game's attribute text.</summary>
        internal string? userAttrs;

        internal string? token;

        /// <summary>The file gate's host and port from the token answer: the cache key.</summary>
        internal string? endpoint;

        /// <summary>Seconds left of the send's one budget.</summary>
        internal int remainTimeout;

        /// <summary>Milliseconds since 1970 of the last budget update.</summary>
        internal long lastActionTimestamp;

        internal MessageIdDelegate? callback;

        /// <summary>The voice members of the attributes; none for a plain file.</summary>
        internal Dictionary<string, object?>? vqmAttrs;

        /// <summary>The client's file-gate round when the send began: a close since then ends the send.</summary>
        internal long fileGateRound;
    }
}
