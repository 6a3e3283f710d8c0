/*
 * Holds the table that drives the command line: each entry joins an option's name and help text to
 * a delegate that writes its value into ServiceSettings and one that gives its default for the
 * help. ServiceCommandLine.Parse finds an entry by its exact name and calls its Set, while Help
 * walks the same list in order. Number entries check the range before their setter runs; text
 * entries do their checking inside the setter. Either way a bad value raises OptionException,
 * which Parse turns into the error text.
 */
namespace Zorv.Service.CommandLine;

/// <summary>The options of the service's program, in the order the help lists them.</summary>
internal static class ServiceOptions
{
    /// <summary>
    /// Upper bound for settings that the setters fill with an (int)v cast. Number parses a long and
    /// refuses what lies above the bound before the setter runs, so the cast cannot lose bits:
    /// --max-file takes 2147483647, but 2147483648 ends in the range message.
    /// </summary>
    private const long INT = int.MaxValue;
    /// <summary>
    /// Upper bound for byte totals that are set without a cast. It is the type's own maximum, so of
    /// the numbers that parse only those below the minimum are refused; 9223372036854775808 already
    /// fails to parse and gets the same message.
    /// </summary>
    private const long LONG = long.MaxValue;

    /// <summary>
    /// Both bounds of a Number entry are inclusive: --port takes 0 and 65535 and refuses 65536. A
    /// minimum of 0 stands where the help text gives zero a meaning of its own, and a minimum of 1
    /// refuses it. --host keeps the text as typed once it parses as an IP address, so "localhost"
    /// is refused. --tokens reads its file while the arguments are parsed, so an unreadable file is
    /// reported like any other bad value. Lookup takes the first match, so names must stay unique.
    /// </summary>
    public static IReadOnlyList<ServiceOption> All { get; } =
    [
        ServiceOption.AnyText("--host", "ADDRESS", "address to listen on; loopback unless two machines are meant to talk",
            (s, v) => s.Host = System.Net.IPAddress.TryParse(v, out _) ? v : throw new OptionException("--host: \"" + v + "\" is not an IP address."),
            s => s.Host),
        ServiceOption.Number("--port", "N", "the gate's port; 0 takes a free one", 0, 65535, (s, v) => s.Port = (int)v, s => s.Port),
        ServiceOption.Number("--file-port", "N", "the file gate's port, named in each \"filetoken\" answer; 0 takes a free one",
            0, 65535, (s, v) => s.FileGatePort = (int)v, s => s.FileGatePort),
        ServiceOption.AnyText("--tokens", "FILE", "users who may log in: one \"pid uid token\" a line, # starts a comment",
            (s, v) => s.Tokens = TokenFile.Load(v), _ => "none: every login is refused"),
        ServiceOption.Number("--ping", "SECONDS", "seconds between pings to each logged-in session; 0 sends none",
            0, INT, (s, v) => s.PingIntervalSeconds = (int)v, s => s.PingIntervalSeconds),
        ServiceOption.Number("--max-connections", "N", "connections open at once, gate and file gate together; one more is reset",
            1, INT, (s, v) => s.MaxConnections = (int)v, s => s.MaxConnections),
        ServiceOption.Number("--first-packet-seconds", "S", "seconds a new connection has to send one complete packet; 0: no limit",
            0, INT, (s, v) => s.FirstPacketSeconds = (int)v, s => s.FirstPacketSeconds),
        ServiceOption.Number("--login-seconds", "S", "seconds a gate connection has to log in; 0: no limit",
            0, INT, (s, v) => s.LoginSeconds = (int)v, s => s.LoginSeconds),
        ServiceOption.Number("--file-idle-seconds", "S", "seconds a file-gate connection may go without a packet; 0: no limit",
            0, INT, (s, v) => s.FileGateIdleSeconds = (int)v, s => s.FileGateIdleSeconds),
        ServiceOption.Number("--max-payload", "BYTES", "largest packet payload; a larger one ends its session",
            1, INT, (s, v) => s.MaxPayloadBytes = (int)v, s => s.MaxPayloadBytes),
        ServiceOption.Number("--max-payload-before-login", "BYTES", "largest payload on the gate before the session has logged in",
            1, INT, (s, v) => s.MaxPayloadBytesBeforeLogin = (int)v, s => s.MaxPayloadBytesBeforeLogin),
        ServiceOption.Number("--max-queued-per-session", "BYTES", "unread bytes one client may pile up before it is dropped",
            1, LONG, (s, v) => s.MaxQueuedBytesPerSession = v, s => s.MaxQueuedBytesPerSession),
        ServiceOption.Number("--max-queued-before-login", "BYTES", "the same, for a gate session that has not logged in",
            1, LONG, (s, v) => s.MaxQueuedBytesBeforeLogin = v, s => s.MaxQueuedBytesBeforeLogin),
        ServiceOption.Number("--max-queued", "BYTES", "unread bytes of all clients together; past it, the client holding the most is dropped",
            1, LONG, (s, v) => s.MaxQueuedBytes = v, s => s.MaxQueuedBytes),
        ServiceOption.Number("--max-message", "BYTES", "largest message body plus attributes (text counted in characters)",
            1, INT, (s, v) => s.MaxMessageBytes = (int)v, s => s.MaxMessageBytes),
        ServiceOption.Number("--max-messages-per-conversation", "N", "messages kept per conversation; the oldest go first",
            1, INT, (s, v) => s.MaxMessagesPerConversation = (int)v, s => s.MaxMessagesPerConversation),
        ServiceOption.Number("--max-history", "BYTES", "memory all kept messages may take (text at two bytes a character); the oldest go first",
            1, LONG, (s, v) => s.MaxStoredMessageBytes = v, s => s.MaxStoredMessageBytes),
        ServiceOption.Number("--max-file", "BYTES", "largest file the file gate takes",
            1, INT, (s, v) => s.MaxFileBytes = (int)v, s => s.MaxFileBytes),
        ServiceOption.Number("--max-stored-files", "BYTES", "memory all stored files may take; the oldest are forgotten",
            1, LONG, (s, v) => s.MaxStoredFileBytes = v, s => s.MaxStoredFileBytes),
        ServiceOption.Number("--file-token-seconds", "S", "seconds a file token stays usable",
            1, INT, (s, v) => s.FileTokenSeconds = (int)v, s => s.FileTokenSeconds),
        ServiceOption.Number("--max-file-tokens", "N", "file tokens live at once; past it, the oldest is withdrawn",
            1, INT, (s, v) => s.MaxFileTokens = (int)v, s => s.MaxFileTokens),
        ServiceOption.Number("--refused-auth-delay", "S", "seconds \"auth\" waits after a second refused token on a connection, doubling with each further one; 0: no wait",
            0, INT, (s, v) => s.RefusedAuthDelaySeconds = (int)v, s => s.RefusedAuthDelaySeconds),
    ];
}
