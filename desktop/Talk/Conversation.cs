using com.zorv.vqm;

namespace Zorv.Desktop.Talk;

/// <summary>Who a conversation is with: one user or a room.</summary>
internal enum PeerKind
{
    User,
    Room,
}

/// <summary>One line of a conversation: a chat, or a voice message with its length and file address.</summary>
internal sealed class ChatLine
{
    public long FromUid { get; init; }
    public string Text { get; init; } = "";
    public long MessageId { get; set; }
    /// <summary>0 while a send is under way or once it went through; the failure code otherwise.</summary>
    public int FailureCode { get; set; }
    public bool Pending { get; set; }
    public bool IsVoice { get; init; }
    public int DurationMs { get; init; }
    public string? FileUrl { get; init; }

    /// <summary>The line of a pushed or paged message: a voice line for a file message, a chat line otherwise.</summary>
    public static ChatLine Of(VQMMessage m) => m.fileInfo is { } file
        ? new ChatLine { FromUid = m.fromUid, MessageId = m.messageId, IsVoice = true, DurationMs = file.duration, FileUrl = file.url }
        : new ChatLine { FromUid = m.fromUid, MessageId = m.messageId, Text = m.stringMessage ?? "" };
}

/// <summary>
/// The lines of one conversation, oldest first, with what arrived unseen. It keeps the newest lines up to a bound,
/// so a long-running chat does not grow the game; lines paged back from history go in front.
/// </summary>
internal sealed class Conversation(PeerKind kind, long id, string title)
{
    public const int MOST_LINES = 400;

    private readonly List<ChatLine> lines = [];

    public PeerKind Kind { get; } = kind;
    public long Id { get; } = id;
    public string Title { get; } = title;
    public IReadOnlyList<ChatLine> Lines => lines;
    public int Unread { get; set; }
    /// <summary>Lines scrolled back from the newest (0: the newest line is at the bottom).</summary>
    public int ScrollBack { get; set; }
    /// <summary>The history cursor to page back from; 0 before the first page.</summary>
    public long HistoryCursor { get; set; }
    public bool HistoryEnded { get; set; }
    public bool HistoryAsked { get; set; }
    /// <summary>The code of the last history request that failed; 0 once one succeeds.</summary>
    public int HistoryFailure { get; set; }
    public int HistoryPages { get; set; }

    public void Add(ChatLine line)
    {
        lines.Add(line);
        if (lines.Count > MOST_LINES)
        {
            lines.RemoveRange(0, lines.Count - MOST_LINES);
        }
        if (ScrollBack > 0)
        {
            // A reader looking back keeps their place as new lines arrive below.
            ScrollBack++;
        }
    }

    /// <summary>Older lines from a history page, oldest first, in front of what is shown.</summary>
    public void AddOlder(IReadOnlyList<ChatLine> older)
    {
        int room = Math.Max(0, MOST_LINES - lines.Count);
        int added = Math.Min(room, older.Count);
        lines.InsertRange(0, older.Skip(older.Count - added));
        if (added < older.Count)
        {
            // No room for all of it: the page stops where the bound does.
            HistoryEnded = true;
        }
    }
}
