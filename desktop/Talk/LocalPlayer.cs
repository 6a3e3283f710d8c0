using System.Globalization;
using com.zorv.vqm;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Desktop.Talk;

/// <summary>Where the local player's session stands, as the panel shows it.</summary>
internal enum LinkState
{
    Connecting,
    Connected,
    Relogging,
    Failed,
    Closed,
}

/// <summary>
/// The player at the keyboard: one <see cref="VQMClient"/>, its conversations and the state of its session. Every
/// method runs on the frame's thread; the client's callbacks reach it through the frame queue. What happens is
/// also written to the console, one line each, for scripted runs to check.
/// </summary>
internal sealed class LocalPlayer : IPlayerListener, IDisposable
{
    private readonly VQMClient client;
    private readonly FrameQueue frame;
    private readonly string token;
    private readonly List<Conversation> conversations = [];
    private readonly Func<long, string> nameOf;
    private readonly TimeProvider time = TimeProvider.System;
    private readonly RegressiveStrategy retry = new();
    private readonly long pid;
    private ITimer? retryTimer;
    private bool chosen;
    private bool closed;
    private const int HISTORY_PAGE = 20;

    public LocalPlayer(string endpoint, long pid, long uid, string token, FrameQueue frame, Func<long, string> nameOf)
    {
        this.frame = frame;
        this.token = token;
        this.nameOf = nameOf;
        this.pid = pid;
        client = new VQMClient(endpoint, pid, uid, new PlayerEvents(frame, this));
        Endpoint = endpoint;
    }

    public long Uid => client.Uid;
    public string Endpoint { get; }
    public LinkState State { get; private set; } = LinkState.Connecting;
    /// <summary>The login or relogin attempt under way, counted from 1.</summary>
    public int Attempt { get; private set; } = 1;
    public int LastCode { get; private set; }
    public int Relogins { get; private set; }
    /// <summary>Relogin sequences started: what a script waits on after a dropped session.</summary>
    public int ReloggingStarts { get; private set; }
    public IReadOnlyList<Conversation> Conversations => conversations;
    public int SelectedIndex { get; private set; }
    public Conversation? Selected => conversations.Count == 0 ? null : conversations[SelectedIndex];
    /// <summary>Chats and voice messages that reached this player.</summary>
    public int ReceivedCount { get; private set; }
    public int VoiceSent { get; private set; }
    public int VoiceReceived { get; private set; }
    /// <summary>A message heard from a user: its sender and text (or voice length); the crowd shows it.</summary>
    public event Action<long, string>? Heard;

    public string StatusText => State switch
    {
        LinkState.Connecting when Attempt > 1 => string.Create(CultureInfo.InvariantCulture, $"{Words()}: trying again, attempt {Attempt}"),
        LinkState.Connecting => "Connecting to " + Endpoint,
        LinkState.Connected => "Connected as uid " + Uid.ToString(CultureInfo.InvariantCulture),
        LinkState.Relogging => string.Create(CultureInfo.InvariantCulture, $"Relogging, attempt {Attempt} (dropped with code {LastCode})"),
        LinkState.Failed => "Login failed: " + Words(),
        _ => string.Create(CultureInfo.InvariantCulture, $"Closed, code {LastCode}"),
    };

    public void AddConversation(PeerKind kind, long id, string title) => conversations.Add(new Conversation(kind, id, title));

    /// <summary>Logs in; a first login that fails is tried again with relogin's back-off until it connects or is refused.</summary>
    public void Login()
    {
        if (closed)
        {
            return;
        }
        State = LinkState.Connecting;
        client.Login((_, _, ok, code) => frame.Post(() => LoggedIn(ok, code)), token);
    }

    /// <summary>Selects the conversation <paramref name="step"/> places on: the player's choice from then on.</summary>
    public void SelectNext(int step)
    {
        chosen = true;
        Select(SelectedIndex + step);
    }

    /// <summary>Sends a chat to the selected conversation; the line shows pending, then its id or failure code.</summary>
    public void Send(string text)
    {
        if (Selected is not { } to || text.Length == 0)
        {
            return;
        }
        chosen = true;
        var line = new ChatLine { FromUid = Uid, Text = text, Pending = true };
        to.Add(line);
        to.ScrollBack = 0;
        MessageIdDelegate done = (mid, code) => frame.Post(() => Sent(to, line, mid, code, "chat"));
        bool started = to.Kind == PeerKind.Room ? client.SendRoomChat(done, to.Id, text) : client.SendChat(done, to.Id, text);
        RefusedAtOnce(started, to, line, "chat");
    }

    public void SendVoice(VQMAudioData audio)
    {
        if (Selected is not { } to)
        {
            return;
        }
        var line = new ChatLine { FromUid = Uid, IsVoice = true, DurationMs = (int)audio.Duration, Pending = true };
        to.Add(line);
        to.ScrollBack = 0;
        MessageIdDelegate done = (mid, code) => frame.Post(() =>
        {
            Sent(to, line, mid, code, "voice");
            VoiceSent += code == CoreErrors.ZORV_EC_OK ? 1 : 0;
        });
        bool started = to.Kind == PeerKind.Room ? client.SendRoomFile(done, to.Id, audio) : client.SendFile(done, to.Id, audio);
        RefusedAtOnce(started, to, line, "voice");
    }

    /// <summary>Asks for the page of history before the oldest line shown; one request at a time per conversation.</summary>
    public void PageBack(Conversation c)
    {
        if (c.HistoryAsked || c.HistoryEnded)
        {
            return;
        }
        c.HistoryAsked = true;
        HistoryMessageDelegate done = (count, lastId, _, _, messages, code) => frame.Post(() => Paged(c, count, lastId, messages, code));
        bool started = c.Kind == PeerKind.Room
            ? client.GetRoomChat(done, c.Id, true, HISTORY_PAGE, lastId: c.HistoryCursor)
            : client.GetP2PChat(done, c.Id, true, HISTORY_PAGE, lastId: c.HistoryCursor);
        c.HistoryAsked = started;
        c.HistoryFailure = started ? c.HistoryFailure : CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
    }

    public void Received(VQMMessage message, PeerKind kind)
    {
        long id = kind == PeerKind.Room ? message.toId : message.fromUid;
        Conversation? c = conversations.Find(x => x.Kind == kind && x.Id == id);
        if (c is null)
        {
            c = new Conversation(kind, id, kind == PeerKind.Room ? "room " + id.ToString(CultureInfo.InvariantCulture) : nameOf(id));
            conversations.Add(c);
        }
        ChatLine line = ChatLine.Of(message);
        c.Add(line);
        // Until the player picks one, the panel moves from an empty conversation to where something happens.
        if (c != Selected && !chosen && Selected is { Lines.Count: 0 })
        {
            Select(conversations.IndexOf(c));
        }
        if (c != Selected)
        {
            c.Unread++;
        }
        ReceivedCount++;
        VoiceReceived += line.IsVoice ? 1 : 0;
        string what = line.IsVoice ? string.Create(CultureInfo.InvariantCulture, $"voice {line.DurationMs} ms") : "chat";
        Console.WriteLine(line.IsVoice
            ? string.Create(CultureInfo.InvariantCulture, $"talk: {what} from {message.fromUid} in {c.Title}")
            : string.Create(CultureInfo.InvariantCulture, $"talk: {what} from {message.fromUid} in {c.Title}: {line.Text}"));
        Heard?.Invoke(message.fromUid, line.IsVoice ? string.Create(CultureInfo.InvariantCulture, $"(voice, {line.DurationMs / 1000.0:0.0} s)") : line.Text);
    }

    public void Relogging(int attempt, int lastErrorCode)
    {
        State = LinkState.Relogging;
        ReloggingStarts += attempt == 1 ? 1 : 0;
        Attempt = attempt;
        LastCode = lastErrorCode;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: relogging, attempt {attempt} (code {lastErrorCode})"));
    }

    public void Relogged(bool successful, bool retryAgain, int errorCode, int attempt)
    {
        LastCode = errorCode;
        if (successful)
        {
            State = LinkState.Connected;
            Relogins++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: relogged in after {attempt} attempt(s)"));
        }
        else if (!retryAgain)
        {
            State = LinkState.Failed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: relogin gave up with code {errorCode}"));
        }
    }

    public void Closed(int errorCode)
    {
        State = LinkState.Closed;
        LastCode = errorCode;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: session closed with code {errorCode}"));
    }

    public void KickedOut()
    {
        State = LinkState.Closed;
        LastCode = 0;
        Console.WriteLine("talk: kicked out by the service");
    }

    public void Dispose()
    {
        closed = true;
        retryTimer?.Dispose();
        client.Close();
    }

    private string Words() => LoginWords.Of(LastCode, Endpoint, pid, Uid);

    private void Select(int index)
    {
        if (conversations.Count == 0)
        {
            return;
        }
        SelectedIndex = (index % conversations.Count + conversations.Count) % conversations.Count;
        conversations[SelectedIndex].Unread = 0;
    }

    private void LoggedIn(bool ok, int code)
    {
        LastCode = code;
        if (ok)
        {
            State = LinkState.Connected;
            Attempt = 1;
            Console.WriteLine("talk: logged in as uid " + Uid.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (closed || !LoginWords.Retryable(code))
        {
            State = LinkState.Failed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: login failed with code {code}: {LoginWords.What(code, Endpoint, pid, Uid)}"));
            return;
        }
        // Started before its service, or on a network that failed: tried again until it connects.
        TimeSpan pause = LoginWords.Pause(retry, Attempt);
        Attempt++;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: login failed with code {code}: {LoginWords.What(code, Endpoint, pid, Uid)}; trying again in {pause.TotalSeconds:0.#} s (attempt {Attempt})"));
        retryTimer?.Dispose();
        retryTimer = time.CreateTimer(_ => frame.Post(Login), null, pause, Timeout.InfiniteTimeSpan);
    }

    // A page comes newest first; what this session already shows is left out, the rest goes in front, oldest first.
    private static void Paged(Conversation c, int count, long lastId, List<HistoryMessage>? messages, int code)
    {
        c.HistoryAsked = false;
        if (code != CoreErrors.ZORV_EC_OK)
        {
            c.HistoryFailure = code;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: history of {c.Title} failed with code {code}"));
            return;
        }
        c.HistoryFailure = 0;
        var older = new List<ChatLine>();
        foreach (HistoryMessage m in messages ?? [])
        {
            if (c.Lines.Any(l => l.MessageId == m.messageId && l.FromUid == m.fromUid))
            {
                continue;
            }
            older.Add(ChatLine.Of(m));
        }
        older.Reverse();
        c.AddOlder(older);
        c.HistoryCursor = lastId;
        c.HistoryEnded = count < HISTORY_PAGE;
        c.HistoryPages++;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: history page of {count} messages in {c.Title}, {older.Count} new to the panel"));
    }

    // A call that returns false calls back only when the messaging configuration asks for it: without a gate
    // connection (or with the transport refusing the quest) the line fails here, with that code.
    private static void RefusedAtOnce(bool started, Conversation to, ChatLine line, string what)
    {
        if (!started)
        {
            Sent(to, line, 0, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, what);
        }
    }

    // Once per line: a refusal reported here may be called back as well when the configuration asks for it.
    private static void Sent(Conversation to, ChatLine line, long mid, int code, string what)
    {
        if (!line.Pending)
        {
            return;
        }
        line.Pending = false;
        line.MessageId = mid;
        line.FailureCode = code;
        Console.WriteLine(code == CoreErrors.ZORV_EC_OK
            ? string.Create(CultureInfo.InvariantCulture, $"talk: {what} mid {mid} sent to {to.Title}")
            : string.Create(CultureInfo.InvariantCulture, $"talk: {what} mid {mid} to {to.Title} failed with code {code}"));
    }
}
