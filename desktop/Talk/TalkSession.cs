using System.Diagnostics;
using System.Globalization;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Host;
using Zorv.Desktop.Rendering.Text;
using Zorv.Engine;

namespace Zorv.Desktop.Talk;

/// <summary>
/// The game's messaging: the embedded service (unless another endpoint is given), the local player and the
/// scripted players, the chat panel, the speech over the characters and push-to-talk. It outlives a crowd rebuilt
/// at another size; each frame it drains what the clients posted, then the keys or the script act.
/// </summary>
internal sealed class TalkSession : IDisposable
{
    private static readonly string[] scriptedNames = ["Ada", "Bo", "Cy"];
    private const float CHATTER_SECONDS = 3.5f;

    private readonly FrameQueue frame = new();
    private readonly EmbeddedService? service;
    private readonly List<ScriptedPlayer> scripted = [];
    private readonly Dictionary<long, string> names = [];
    private readonly string? records;
    private CrowdSession? crowd;
    private float nextChatter = 2f;
    private int chatterTurn;
    private bool audioTold;
    private string audioNote = "";

    public TalkSession(TalkOptions options)
    {
        records = options.Records;
        string endpoint;
        string token;
        long pid = options.Pid, uid = options.Uid;
        if (options.Endpoint is { } given)
        {
            endpoint = given;
            token = options.ReadToken();
        }
        else
        {
            long[] uids = [uid, .. Enumerable.Range(0, scriptedNames.Length).Select(i => 101L + i)];
            service = new EmbeddedService(uids);
            endpoint = service.Endpoint;
            token = service.TokenOf(uid);
            pid = EmbeddedService.PID;
        }
        names[uid] = "you";
        Player = new LocalPlayer(endpoint, pid, uid, token, frame, NameOf);
        Player.Heard += Spoke;
        foreach (long peer in options.Peers)
        {
            Player.AddConversation(PeerKind.User, peer, NameOf(peer));
        }
        if (service is not null)
        {
            // The room first: that is where the crowd talks, so the panel opens on it.
            Player.AddConversation(PeerKind.Room, EmbeddedService.ROOM_ID, "room " + EmbeddedService.ROOM_ID.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < scriptedNames.Length; i++)
            {
                var p = new ScriptedPlayer(endpoint, pid, 101 + i, scriptedNames[i], service.TokenOf(101 + i), frame, 7 + i, uid);
                p.Heard += Spoke;
                scripted.Add(p);
                names[p.Uid] = p.Name;
                Player.AddConversation(PeerKind.User, p.Uid, p.Name);
            }
        }
        Voice = new VoiceInput(frame, options.Microphone, options.ReadMicrophone(), Player.SendVoice);
        Speaker = new VoicePlayer(frame, endpoint[..endpoint.LastIndexOf(':')]);
        Panel = new ChatPanel(this);
        Keys = new ChatKeys(this);
        foreach (ScriptedPlayer p in scripted)
        {
            p.Login();
        }
        Player.Login();
        if (options.Flood > 0 && scripted.Count > 0)
        {
            scripted[0].StartFlood(uid, options.Flood);
        }
    }

    public LocalPlayer Player { get; }
    public VoiceInput Voice { get; }
    public VoicePlayer Speaker { get; }
    public ChatPanel Panel { get; }
    public ChatKeys Keys { get; }
    public SpeechBubbles Bubbles { get; } = new();
    public bool Typing { get; private set; }
    public string Input { get; private set; } = "";
    /// <summary>What the last frame's messaging and panel work cost, in milliseconds of this thread.</summary>
    public double LastFrameMs { get; private set; }
    public double LastDrawMs { get; set; }
    /// <summary>Client events handed to the last frame.</summary>
    public int LastDrained { get; private set; }
    public TalkMeter Meter { get; } = new();
    private EngineCore Core => crowd?.Core ?? Engine.Engine.Current;
    public float VoiceSecondsLeft => Voice.SecondsLeft(Core);

    /// <summary>What the panel says under the status, when something did not work.</summary>
    public string? Notice { get; private set; }

    /// <summary>What the input line says when nobody types: the keys of the chat that do something here.</summary>
    public string InputHint => service is null ? "Enter: chat   Tab: next" : "Enter: chat   Tab: next   F9: drop session";

    public string VoiceHint => Voice.UsesFileMicrophone ? "Hold F2 to talk (file microphone)" : "Hold F2 to talk (" + Voice.DeviceName + ")";

    /// <summary>Where the world is in view and free: speech stays there.</summary>
    public Raylib_cs.Rectangle ClearView => crowd?.ClearArea ?? PanelLayout.WorldIn(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    /// <summary>The notes under the status, stacked: the audio devices, then the last thing that happened.</summary>
    public void AddNotes(List<string> notes)
    {
        notes.Add(audioNote);
        string extra = Voice.Problem ?? Speaker.Note;
        if (extra.Length > 0)
        {
            notes.Add(extra);
        }
        if (Notice is { } notice)
        {
            notes.Add(notice);
        }
    }

    public string NameOf(long uid) => names.TryGetValue(uid, out string? n) ? n : "uid " + uid.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the panel says where a conversation's older lines would be.</summary>
    public static string HistoryNote(Conversation c) =>
        c.HistoryAsked ? "Loading older messages..."
        : c.HistoryFailure != 0 ? "Older messages could not be read: code " + c.HistoryFailure.ToString(CultureInfo.InvariantCulture)
        : c.HistoryEnded ? (c.Lines.Count == 0 ? "No messages yet." : "The start of this conversation.")
        : c.Lines.Count == 0 ? "No messages yet: scroll up for older ones." : "Scroll up for older messages.";

    /// <summary>Joins a crowd (a new one after a resize): its overlays and its characters.</summary>
    public void Attach(CrowdSession session)
    {
        crowd = session;
        session.Overlays.Add(Panel);
        session.Covered = static p => Raylib_cs.Raylib.CheckCollisionPointRec(p, ChatPanel.Area);
        session.WorldIn = PanelLayout.WorldIn;
        Voice.Prepare(session.Core);
        audioNote = AudioNote(out bool missing);
        if (!audioTold && missing)
        {
            // Said once, in place of what the sound libraries would have said.
            Console.WriteLine(audioNote);
        }
        audioTold = true;
    }

    /// <summary>One frame's messaging: what the clients posted, then the keys, the crowd's chatter and the bubbles.</summary>
    public void Frame(bool readKeys)
    {
        long start = Stopwatch.GetTimestamp();
        LastDrained = frame.Drain();
        if (readKeys)
        {
            Keys.Read();
        }
        float now = Core.Time.TimeSinceSceneLoad;
        if (service is not null && now >= nextChatter && scripted.Count > 0)
        {
            nextChatter = now + CHATTER_SECONDS;
            scripted[chatterTurn++ % scripted.Count].Chatter(EmbeddedService.ROOM_ID);
        }
        Bubbles.Update(now);
        LastFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void BeginTyping() => Typing = true;

    public void Type(string text)
    {
        GameFont.Current?.Want(text);
        Typing = true;
        Input = (Input + text).Length > 200 ? (Input + text)[..200] : Input + text;
    }

    public void Backspace() => Input = Input.Length > 0 ? Input[..^1] : Input;

    /// <summary>Enter: starts typing, or sends what was typed.</summary>
    public void Enter()
    {
        if (!Typing)
        {
            Typing = true;
            return;
        }
        Player.Send(Input);
        Input = "";
        Typing = false;
    }

    public void CancelTyping()
    {
        Input = "";
        Typing = false;
    }

    public void NextConversation() => Player.SelectNext(1);

    public void BeginVoice() => Voice.Begin(Core);

    public static void EndVoice() => VoiceInput.Finish();

    public void Scroll(int lines)
    {
        if (Player.Selected is not { } c)
        {
            return;
        }
        int wanted = c.ScrollBack + lines;
        c.ScrollBack = Math.Clamp(wanted, 0, Math.Max(0, c.Lines.Count - 1));
        // Scrolled past the oldest line shown: the page before it.
        if (lines > 0 && wanted > c.Lines.Count - Panel.VisibleRows)
        {
            Player.PageBack(c);
        }
    }

    /// <summary>Makes the embedded service drop the local player's session; relogin follows.</summary>
    public void DropSession()
    {
        if (service is null)
        {
            Notice = "Only the embedded service can drop a session (F9).";
            Console.WriteLine("talk: only the embedded service can drop a session");
            return;
        }
        if (service.DropSession(Player.Uid))
        {
            Console.WriteLine("talk: the service dropped the session");
        }
    }

    public void Dispose()
    {
        foreach (ScriptedPlayer p in scripted)
        {
            p.Dispose();
        }
        Player.Dispose();
        Speaker.Dispose();
        if (service is not null && records is not null)
        {
            try
            {
                service.WriteRecords(records);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The records cannot be written to '{records}': {e.Message}");
            }
        }
        service?.Dispose();
    }

    // A player's message reached someone: its character says it and plays the one-shot.
    private void Spoke(long uid, string text)
    {
        if (crowd is null || crowd.Characters == 0)
        {
            return;
        }
        GameFont.Current?.Want(text);
        CrowdMember member = crowd.Members[CharacterOf(uid, crowd.Characters)];
        Bubbles.Say(uid, member, text, Core.Time.TimeSinceSceneLoad);
        if (!member.Jumping && !member.Frozen)
        {
            member.Jump();
        }
    }

    // What the machine's audio devices mean for the player; missing: one of them is not there.
    private string AudioNote(out bool missing)
    {
        missing = Voice.NoCaptureDevice || !Speaker.HasOutput;
        if (Voice.NoCaptureDevice && !Speaker.HasOutput)
        {
            return "No audio device: the file microphone stands in, and voice messages are not played.";
        }
        string mic = Voice.NoCaptureDevice ? "No capture device: the file microphone stands in"
            : Voice.UsesFileMicrophone ? "The WAV file stands in for the microphone" : "Microphone " + Voice.DeviceName;
        return mic + (Speaker.HasOutput ? "; audio output on." : "; no audio output device: voice messages are not played.");
    }

    // The talking players start on the crowd's middle row, spread along it so that their words do not overlap.
    private int CharacterOf(long uid, int count)
    {
        int k = uid == Player.Uid ? 0 : 1 + scripted.FindIndex(p => p.Uid == uid);
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        int column = Math.Clamp(side / 2 + (k - 2) * Math.Max(1, side / 4), 0, side - 1);
        return Math.Min(count - 1, side / 2 * side + column);
    }
}
