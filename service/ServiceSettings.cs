namespace Zorv.Service;

/// <summary>
/// What a <see cref="LocalService"/> is started with. Read once at start. The limits bound what any client, a
/// stranger above all, can make the service hold; each has a command-line option of the service's program.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The address to listen on; loopback unless two machines are meant to talk.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 takes a free port.</summary>
    public int Port { get; set; }

    /// <summary>The file gate's port; 0 takes a free port.</summary>
    public int FileGatePort { get; set; }

    /// <summary>Seconds between two "ping" quests to each logged-in session; 0 or less sends none.</summary>
    public int PingIntervalSeconds { get; set; } = 20;

    /// <summary>The users that may log in, with their tokens.</summary>
    public TokenTable Tokens { get; set; } = new();

    /// <summary>The clock of pings, deadlines, back-off and late answers; tests give a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Open connections, the gate's and the file gate's together; one more is reset as soon as it is accepted.</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>Seconds a new connection has to send its first complete packet before it is dropped; 0 or less: no limit.</summary>
    public int FirstPacketSeconds { get; set; } = 10;

    /// <summary>Seconds from its opening that a gate connection has to log in before it is dropped; 0 or less: no limit.</summary>
    public int LoginSeconds { get; set; } = 60;

    /// <summary>
    /// Seconds a file-gate connection may go without a complete packet before it is closed; 0 or less: no limit.
    /// Longer than a client keeps an idle one for reuse (150 s).
    /// </summary>
    public int FileGateIdleSeconds { get; set; } = 300;

    /// <summary>A packet whose payload is larger ends its session.</summary>
    public int MaxPayloadBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The payload limit of a gate session until it has logged in: "auth" needs well under 1 KiB.</summary>
    public int MaxPayloadBytesBeforeLogin { get; set; } = 16 * 1024;

    /// <summary>A client that lets more bytes than this pile up unread is dropped, so it cannot grow the service's memory.</summary>
    public long MaxQueuedBytesPerSession { get; set; } = 64L * 1024 * 1024;

    /// <summary>The same bound for a gate session that has not logged in yet.</summary>
    public long MaxQueuedBytesBeforeLogin { get; set; } = 1024 * 1024;

    /// <summary>
    /// Unsent bytes of all sessions together; past it, the session holding the most is dropped, until the total is
    /// under the bound again.
    /// </summary>
    public long MaxQueuedBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>The largest message body plus attributes that a send accepts, in bytes (text counted in characters).</summary>
    public int MaxMessageBytes { get; set; } = 1024 * 1024;

    /// <summary>Messages kept per conversation (a pair of users, a group, a room, a project's broadcasts); the oldest go first.</summary>
    public int MaxMessagesPerConversation { get; set; } = 10_000;

    /// <summary>The memory that stored messages may take together, in bytes (text counted at two a character); the oldest go first.</summary>
    public long MaxStoredMessageBytes { get; set; } = 128L * 1024 * 1024;

    /// <summary>The largest file that the file gate stores, in bytes.</summary>
    public int MaxFileBytes { get; set; } = 4 * 1024 * 1024 - 64 * 1024;

    /// <summary>Stored files beyond this total are forgotten, oldest first.</summary>
    public long MaxStoredFileBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Seconds a file token stays usable.</summary>
    public int FileTokenSeconds { get; set; } = 300;

    /// <summary>File tokens live at once; past it, the oldest is withdrawn.</summary>
    public int MaxFileTokens { get; set; } = 100_000;

    /// <summary>
    /// After a second refused token on a connection, its next "auth" waits this many seconds, twice as long after
    /// each further refusal (a first refusal costs nothing: a mistyped token is tried again at once); 0 or less: no wait.
    /// </summary>
    public int RefusedAuthDelaySeconds { get; set; } = 1;

    /// <summary>Keep every quest and answer that each session received (tests); off, nothing is kept, so a long run does not grow.</summary>
    public bool Recording { get; set; } = true;

    /// <summary>The stand-ins for translation, profanity, speech to text and content checks.</summary>
    public StandIns StandIns { get; set; } = new();

    /// <summary>
    /// Where session events are written (never a token), from many threads at once (Console.Out takes that; wrap
    /// others in TextWriter.Synchronized); none writes nothing. Lines of one kind beyond 20 in ten seconds are folded
    /// into one line with their count.
    /// </summary>
    public TextWriter? Log { get; set; }
}
