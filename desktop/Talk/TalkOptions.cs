using System.Globalization;
using Zorv.Desktop.Host;

namespace Zorv.Desktop.Talk;

/// <summary>
/// The game's messaging options: the embedded service by default, or another service with the user's id and a token
/// read from a file (never from the command line, where other users of the machine can read it).
/// </summary>
internal sealed class TalkOptions
{
    public const string USAGE = """
          --endpoint HOST:PORT  log in to that messaging service instead of the embedded one
          --pid N --uid N       the project and user to log in as there (default pid 1017, uid 1)
          --token-file PATH     the file holding the login token (needed with --endpoint)
          --peer UID            a user to talk with there (repeatable); their messages open one too
          --microphone NAME     the capture device to record from, or a 16-bit PCM .wav file (8 to 48 kHz,
                                at most a minute) to play as one
          --offline             no messaging: the crowd alone
          --script FILE         timed key presses and typed text (see the README), then exit
          --records FILE        at exit, write what the embedded service routed and logged (its folder must exist)
          --flood N             a scripted player sends you N chats a second (a load to measure)
        """;

    public string? Endpoint { get; private set; }
    public long Pid { get; private set; } = EmbeddedService.PID;
    public long Uid { get; private set; } = EmbeddedService.LOCAL_UID;
    public string? TokenFile { get; private set; }
    public string? Microphone { get; private set; }
    public bool Offline { get; private set; }
    public string? Script { get; private set; }
    public string? Records { get; private set; }
    public int Flood { get; private set; }
    public List<long> Peers { get; } = [];

    /// <summary>Reads one option if it is one of these; false leaves it to the caller.</summary>
    public bool Read(string name, OptionReader r)
    {
        switch (name)
        {
            case "--endpoint": Endpoint = ReadEndpoint(r.Value()); return true;
            case "--pid": Pid = ReadId(name, r.Value()); return true;
            case "--uid": Uid = ReadId(name, r.Value()); return true;
            case "--token-file": TokenFile = r.Value(); return true;
            case "--microphone": Microphone = r.Value(); return true;
            case "--offline": Offline = true; return true;
            case "--script": Script = r.Value(); return true;
            case "--records": Records = r.Value(); return true;
            case "--peer": Peers.Add(ReadId(name, r.Value())); return true;
            case "--flood": Flood = r.Int(1, 10_000); return true;
            default: return false;
        }
    }

    /// <summary>The checks between options, made once all are read.</summary>
    public void Check()
    {
        if (Endpoint is not null && TokenFile is null)
        {
            throw new UsageException("--endpoint needs --token-file: the token is never taken on the command line.");
        }
        if (Endpoint is null && TokenFile is not null)
        {
            throw new UsageException("--token-file goes with --endpoint; the embedded service makes its own tokens.");
        }
        if (Offline && (Endpoint is not null || Script is not null || Flood > 0 || Records is not null || Microphone is not null))
        {
            throw new UsageException("--offline has no messaging: it does not go with --endpoint, --script, --flood, --records or --microphone.");
        }
        if (Endpoint is not null && Records is not null)
        {
            throw new UsageException("--records writes what the embedded service routed: it does not go with --endpoint.");
        }
        if (Endpoint is null && Peers.Count > 0)
        {
            throw new UsageException("--peer goes with --endpoint; on the embedded service the scripted players are the peers.");
        }
        if (Endpoint is not null && Flood > 0)
        {
            throw new UsageException("--flood needs the scripted players of the embedded service, not --endpoint.");
        }
    }

    /// <summary>Whether the microphone named is a WAV file to play as one, rather than a capture device.</summary>
    public bool MicrophoneIsFile => Microphone?.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>
    /// The token: the first non-blank line of the file, trimmed, read once and kept in memory for the login. Its text
    /// never reaches an error message.
    /// </summary>
    public string ReadToken() => token ??= LoadToken();

    /// <summary>The samples of the WAV file named as the microphone, read once at the recording rate; null for a device.</summary>
    public float[]? ReadMicrophone() => !MicrophoneIsFile ? null : microphone ??= LoadMicrophone(Microphone!);

    private string? token;
    private float[]? microphone;

    private string LoadToken()
    {
        string path = TokenFile ?? throw new InvalidOperationException("No token file.");
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The exception's own text is not shown: it has nothing of the file, but a sentence says more.
            throw new PathException($"The token file '{path}' {PathChecks.WhyUnreadable(e)}.");
        }
        return lines.Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0)
            ?? throw new PathException($"The token file '{path}' holds no token.");
    }

    private static float[] LoadMicrophone(string path)
    {
        try
        {
            return WavSamples.Read(path, com.zorv.vqm.AudioRecorder.RECORD_SAMPLE_RATE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PathException($"The WAV file '{path}' {PathChecks.WhyUnreadable(e)}.");
        }
        catch (InvalidDataException e)
        {
            throw new PathException($"The WAV file '{path}' cannot be used as the microphone: {e.Message}");
        }
    }

    private static string ReadEndpoint(string value)
    {
        int colon = value.LastIndexOf(':');
        bool ok = colon > 0 && int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536;
        return ok ? value : throw new UsageException($"--endpoint takes HOST:PORT, not '{value}'.");
    }

    private static long ReadId(string name, string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long id) && id > 0
            ? id
            : throw new UsageException($"{name} takes a positive whole number, not '{value}'.");
}
