using System.Diagnostics;
using System.Globalization;
using Zorv.Desktop.Host;

namespace Zorv.Desktop.Talk;

/// <summary>
/// A scripted run: one command a line, each started when the one before is done, in place of the keyboard.
///   wait connected|answer|voice-sent|voice-received|fetched|relogged|relogging|failed|history
///                until it happens (at most 30 s of real time)
///   type TEXT    types into the input line          enter    presses Enter
///   tab          the next conversation              voice N  holds the talk key for N frames
///   drop         the service drops the session      frames N lets N frames pass
///   scroll N     scrolls back N lines               quit     ends the run (so does the end of the file)
///   play         clicks the newest voice message received in the conversation
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
internal sealed class TalkScript
{
    private static readonly TimeSpan waitBound = TimeSpan.FromSeconds(30);

    private readonly (int Line, string Command, string Argument)[] steps;
    private int at;
    private int framesLeft;
    private long waitStarted;
    private int receivedMark, voiceMark, reloginMark, reloggingMark, historyMark, voiceReceivedMark, fetchMark;

    private TalkScript((int, string, string)[] steps)
    {
        this.steps = steps;
        waitStarted = Stopwatch.GetTimestamp();
    }

    public bool Done => at >= steps.Length;

    /// <summary>The file's line of the command under way.</summary>
    public int Line => Done ? 0 : steps[at].Line;

    /// <summary>Set when a wait ran out: what the run did not get.</summary>
    public string? Failure { get; private set; }

    /// <summary>Reads a script file; a bad line is a usage error naming its number.</summary>
    public static TalkScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PathException($"The script '{path}' {PathChecks.WhyUnreadable(e)}.");
        }
        var steps = new List<(int, string, string)>();
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string command = space < 0 ? line : line[..space];
            string argument = space < 0 ? "" : line[(space + 1)..];
            Check(i + 1, command, argument);
            steps.Add((i + 1, command, argument));
        }
        return new TalkScript([.. steps]);
    }

    /// <summary>Does this frame's part of the script; the voice key is held for as many frames as asked.</summary>
    public void Step(TalkSession talk)
    {
        while (!Done)
        {
            (int line, string command, string argument) = steps[at];
            if (!Run(talk, command, argument))
            {
                if (command == "wait" && Stopwatch.GetElapsedTime(waitStarted) > waitBound)
                {
                    Failure = $"script line {line}: waited {waitBound.TotalSeconds} s for '{argument}' ({talk.Player.StatusText})";
                    at = steps.Length;
                }
                return;
            }
            at++;
            waitStarted = Stopwatch.GetTimestamp();
            framesLeft = 0;
            if (command is "frames" or "voice")
            {
                return;
            }
        }
    }

    // True when the command is done; false to come back next frame.
    private bool Run(TalkSession talk, string command, string argument)
    {
        LocalPlayer p = talk.Player;
        switch (command)
        {
            case "wait":
                return argument switch
                {
                    "connected" => p.State == LinkState.Connected,
                    "answer" => p.ReceivedCount > receivedMark,
                    "voice-sent" => p.VoiceSent > voiceMark,
                    "voice-received" => p.VoiceReceived > voiceReceivedMark,
                    "fetched" => talk.Speaker.Fetched > fetchMark || talk.Speaker.Note.Contains("failed", StringComparison.Ordinal),
                    // Against a near service a relogin is over within a frame: the event counts, not the state.
                    "relogging" => p.ReloggingStarts > reloggingMark,
                    "relogged" => p.Relogins > reloginMark && p.State == LinkState.Connected,
                    "history" => p.Selected is { } c && (c.HistoryPages > historyMark || c.HistoryFailure != 0),
                    _ => p.State == LinkState.Failed || p.State == LinkState.Closed,
                };
            case "type":
                talk.Type(argument);
                return true;
            case "enter":
                receivedMark = p.ReceivedCount;
                talk.Enter();
                return true;
            case "tab":
                talk.NextConversation();
                return true;
            case "drop":
                reloginMark = p.Relogins;
                reloggingMark = p.ReloggingStarts;
                talk.DropSession();
                return true;
            case "scroll":
                historyMark = p.Selected?.HistoryPages ?? 0;
                talk.Scroll(int.Parse(argument, CultureInfo.InvariantCulture));
                return true;
            case "quit":
                at = steps.Length;
                return false;
            case "play":
                fetchMark = talk.Speaker.Fetched;
                if (p.Selected?.Lines.LastOrDefault(l => l.IsVoice && l.FromUid != p.Uid) is { } line)
                {
                    talk.Speaker.Play(line);
                }
                return true;
            case "voice":
                return HoldVoice(talk, int.Parse(argument, CultureInfo.InvariantCulture));
            default:
                return ++framesLeft > int.Parse(argument, CultureInfo.InvariantCulture);
        }
    }

    private bool HoldVoice(TalkSession talk, int frames)
    {
        if (framesLeft == 0)
        {
            voiceMark = talk.Player.VoiceSent;
            voiceReceivedMark = talk.Player.VoiceReceived;
            talk.BeginVoice();
        }
        if (++framesLeft <= frames)
        {
            return false;
        }
        TalkSession.EndVoice();
        return true;
    }

    private static void Check(int line, string command, string argument)
    {
        bool ok = command switch
        {
            "wait" => argument is "connected" or "answer" or "voice-sent" or "voice-received" or "fetched" or "relogging" or "relogged" or "failed" or "history",
            "type" => argument.Length > 0,
            "enter" or "tab" or "drop" or "quit" or "play" => argument.Length == 0,
            "voice" or "frames" => int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0,
            "scroll" => int.TryParse(argument, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
            _ => false,
        };
        if (!ok)
        {
            throw new UsageException($"Script line {line}: '{command} {argument}' is not a command this script knows.");
        }
    }
}
