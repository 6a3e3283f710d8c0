namespace Zorv.Service;

/// <summary>What a <see cref="LocalService"/> is started with. Read once at start.</summary>
public sealed class ServiceSettings
{
    /// <summary>The address to listen on; loopback unless two machines are meant to talk.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 takes a free port.</summary>
    public int Port { get; set; }

    /// <summary>The file gate's port; 0 takes a free port.</summary>
    public int FileGatePort { get; set; }

    /// <summary>Seconds a file token stays usable.</summary>
    public int FileTokenSeconds { get; set; } = 300;

    /// <summary>The largest file that the file gate stores, in bytes.</summary>
    public int MaxFileBytes { get; set; } = 4 * 1024 * 1024 - 64 * 1024;

    /// <summary>Stored files beyond this total are forgotten, oldest first.</summary>
    public long MaxStoredFileBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Seconds between two "ping" quests to each logged-in session; 0 or less sends none.</summary>
    public int PingIntervalSeconds { get; set; } = 20;

    /// <summary>The users that may log in, with their tokens.</summary>
    public TokenTable Tokens { get; set; } = new();

    /// <summary>The clock of pings and late answers; tests give a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>A packet whose payload is larger ends its session.</summary>
    public int MaxPayloadBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The largest message body plus attributes that a send accepts, in bytes (text counted in characters).</summary>
    public int MaxMessageBytes { get; set; } = 1024 * 1024;

    /// <summary>A client that lets more bytes than this pile up unread is dropped, so it cannot grow the service's memory.</summary>
    public long MaxQueuedBytesPerSession { get; set; } = 64L * 1024 * 1024;

    /// <summary>Keep every quest and answer that each session received (tests); off, nothing is kept, so a long run does not grow.</summary>
    public bool Recording { get; set; } = true;

    /// <summary>The stand-ins for translation, profanity, speech to text and content checks.</summary>
    public StandIns StandIns { get; set; } = new();

    /// <summary>Where session events are written (never a token); none writes nothing.</summary>
    public TextWriter? Log { get; set; }
}
