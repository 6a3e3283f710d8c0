namespace Zorv.Service.State;

/// <summary>
/// The messages routed and kept, in routing order and by conversation, and the identities that make a resend a
/// no-op. Each conversation keeps its newest <see cref="ServiceSettings.MaxMessagesPerConversation"/>, and all
/// together stay within <see cref="ServiceSettings.MaxStoredMessageBytes"/>: the oldest go first.
/// </summary>
public sealed partial class ServiceState
{
    private readonly object messagesGate = new();
    private readonly LinkedList<RoutedMessage> messages = [];
    private readonly Dictionary<ConversationKey, Queue<RoutedMessage>> conversations = [];
    private readonly Dictionary<(MessageKind, long Pid, long From, long To, long Mid), RoutedMessage> routedIds = [];
    private long lastMessageId;
    private long storedBytes;

    /// <summary>
    /// Stores a message and gives it its cursor id; a message with the identity of one still kept is not stored
    /// again and the kept one is returned with isNew false.
    /// </summary>
    public (RoutedMessage Message, bool IsNew) Route(MessageKind kind, long pid, long from, long to, long mid, byte mtype,
        object? msg, string? attrs, long mtime)
    {
        var identity = (kind, pid, from, to, mid);
        var key = ConversationKey.Of(kind, pid, from, to);
        lock (messagesGate)
        {
            if (routedIds.TryGetValue(identity, out var existing))
            {
                return (existing, false);
            }
            var message = new RoutedMessage
            {
                Id = ++lastMessageId,
                Kind = kind,
                Pid = pid,
                From = from,
                To = to,
                Mid = mid,
                MType = mtype,
                Msg = msg,
                Attrs = attrs,
                MTime = mtime,
            };
            message.Node = messages.AddLast(message);
            if (!conversations.TryGetValue(key, out var conversation))
            {
                conversations[key] = conversation = new Queue<RoutedMessage>();
            }
            conversation.Enqueue(message);
            routedIds[identity] = message;
            storedBytes += message.StoredBytes;
            while (conversation.Count > Math.Max(1, settings.MaxMessagesPerConversation))
            {
                ForgetOldest(key, conversation);
            }
            // The oldest message of all is the oldest of its conversation; the new one always stays.
            while (storedBytes > settings.MaxStoredMessageBytes && messages.First!.Value != message)
            {
                var oldest = messages.First.Value;
                var oldestKey = ConversationKey.Of(oldest.Kind, oldest.Pid, oldest.From, oldest.To);
                ForgetOldest(oldestKey, conversations[oldestKey]);
            }
            return (message, true);
        }
    }

    /// <summary>The kept messages that match, in routing order.</summary>
    public RoutedMessage[] Messages(Func<RoutedMessage, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (messagesGate)
        {
            return [.. messages.Where(match)];
        }
    }

    /// <summary>
    /// The kept messages of one conversation, in routing order: between two users (either way) for P2P, of the
    /// group or room <paramref name="to"/>, or the project's broadcasts.
    /// </summary>
    public RoutedMessage[] Conversation(MessageKind kind, long pid, long from, long to)
    {
        lock (messagesGate)
        {
            return conversations.TryGetValue(ConversationKey.Of(kind, pid, from, to), out var conversation) ? [.. conversation] : [];
        }
    }

    /// <summary>The message of that identity, none when it was never routed or is no longer kept.</summary>
    public RoutedMessage? FindMessage(MessageKind kind, long pid, long from, long to, long mid)
    {
        lock (messagesGate)
        {
            return routedIds.GetValueOrDefault((kind, pid, from, to, mid));
        }
    }

    /// <summary>The memory the kept messages take, as counted against <see cref="ServiceSettings.MaxStoredMessageBytes"/>.</summary>
    public long StoredMessageBytes
    {
        get
        {
            lock (messagesGate)
            {
                return storedBytes;
            }
        }
    }

    private void ForgetOldest(ConversationKey key, Queue<RoutedMessage> conversation)
    {
        var oldest = conversation.Dequeue();
        if (conversation.Count == 0)
        {
            conversations.Remove(key);
        }
        messages.Remove(oldest.Node!);
        oldest.Node = null;
        routedIds.Remove((oldest.Kind, oldest.Pid, oldest.From, oldest.To, oldest.Mid));
        storedBytes -= oldest.StoredBytes;
    }

    /// <summary>A conversation: the two users of a P2P chat in either order, a group, a room, or a project's broadcasts.</summary>
    private readonly record struct ConversationKey(MessageKind Kind, long Pid, long A, long B)
    {
        public static ConversationKey Of(MessageKind kind, long pid, long from, long to) => kind switch
        {
            MessageKind.P2P => new(kind, pid, Math.Min(from, to), Math.Max(from, to)),
            MessageKind.Broadcast => new(kind, pid, 0, 0),
            _ => new(kind, pid, to, 0),
        };
    }
}
