using System.Globalization;
using com.zorv.vqm;

namespace Zorv.Desktop.Talk;

/// <summary>
/// A player the game plays itself, with its own <see cref="VQMClient"/> as a separate game would have: it answers
/// whoever talks to it and now and then says a line in the room. Runs on the frame's thread, like the local player.
/// </summary>
internal sealed class ScriptedPlayer : IPlayerListener, IDisposable
{
    private static readonly string[] roomLines =
    [
        "Anyone seen my hat?", "Nice sword!", "Race you to the edge.", "Watch this jump!", "It's windy out here.",
        "Who keeps freezing?", "Let's form a line.", "I'm getting tired.",
    ];

    private readonly VQMClient client;
    private readonly FrameQueue frame;
    private readonly string token;
    private readonly Random random;
    private Timer? flood;
    private int flooding;

    private readonly long answers;

    /// <param name="answers">The user this player answers: the local player, never another scripted one.</param>
    public ScriptedPlayer(string endpoint, long pid, long uid, string name, string token, FrameQueue frame, int seed, long answers)
    {
        this.answers = answers;
        this.frame = frame;
        this.token = token;
        Name = name;
        random = new Random(seed);
        client = new VQMClient(endpoint, pid, uid, new PlayerEvents(frame, this));
    }

    public long Uid => client.Uid;
    public string Name { get; }
    public bool LoggedIn { get; private set; }
    /// <summary>A message this player heard: its sender and what it said; the crowd shows it.</summary>
    public event Action<long, string>? Heard;

    public void Login() => client.Login((_, _, ok, code) => frame.Post(() => Authed(ok, code)), token);

    /// <summary>Says a random line in the room.</summary>
    public void Chatter(long roomId)
    {
        if (LoggedIn)
        {
            client.SendRoomChat(static (_, _) => { }, roomId, roomLines[random.Next(roomLines.Length)]);
        }
    }

    public void Received(VQMMessage message, PeerKind kind)
    {
        bool voice = message.fileInfo is not null;
        string text = voice
            ? string.Create(CultureInfo.InvariantCulture, $"(voice, {message.fileInfo!.duration / 1000.0:0.0} s)")
            : message.stringMessage ?? "";
        Heard?.Invoke(message.fromUid, text);
        if (kind != PeerKind.User || message.fromUid != answers)
        {
            return;
        }
        string answer = voice ? $"{Name} heard your voice message." : $"{Name} got '{text}'.";
        client.SendChat(static (_, _) => { }, message.fromUid, answer);
        if (voice && VoiceReply.Hum is { } hum)
        {
            client.SendFile(static (_, _) => { }, message.fromUid, hum);
        }
    }

    public void Relogging(int attempt, int lastErrorCode)
    {
        LoggedIn = false;
    }

    public void Relogged(bool successful, bool retryAgain, int errorCode, int attempt) => LoggedIn = successful;

    public void Closed(int errorCode) => LoggedIn = false;

    public void KickedOut() => LoggedIn = false;

    /// <summary>
    /// Sends <paramref name="perSecond"/> chats a second to the user from a timer of its own, as another game would,
    /// so the load costs the game's frames only what receiving it costs.
    /// </summary>
    public void StartFlood(long toUid, int perSecond)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long sent = 0;
        flood = new Timer(_ =>
        {
            // A tick that outlasts the period is not overlapped by the next one.
            if (Interlocked.Exchange(ref flooding, 1) == 1)
            {
                return;
            }
            long due = (long)(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds * perSecond);
            for (; sent < due; sent++)
            {
                client.SendChat(static (_, _) => { }, toUid, "load " + sent.ToString(CultureInfo.InvariantCulture));
            }
            Volatile.Write(ref flooding, 0);
        }, null, TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(10));
    }

    public void Dispose()
    {
        // The timer's last tick may still be sending: it ends before the client closes.
        using (var stopped = new ManualResetEvent(false))
        {
            if (flood?.Dispose(stopped) == true)
            {
                stopped.WaitOne(TimeSpan.FromSeconds(2));
            }
        }
        client.Close();
    }

    private void Authed(bool ok, int code)
    {
        LoggedIn = ok;
        if (!ok)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: {Name} (uid {Uid}) could not log in: code {code}"));
        }
    }
}
