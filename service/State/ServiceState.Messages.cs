namespace Zorv.Service.State;

/// <summary>The messages routed so far, in routing order, and the identities that make a resend a no-op.</summary>
public sealed partial class ServiceState
{
    private readonly object messagesGate = new();
    private readonly List<RoutedMessage> messages = [];
    private readonly Dictionary<(MessageKind, long Pid, long From, long To, long Mid), RoutedMessage> routedIds = [];
    private long lastMessageId;

    /// <summary>
    /// Stores a message and gives it its cursor id; a message with the identity of one already routed is not stored
    /// again and the first one is returned with isNew false.
    /// </summary>
    public (RoutedMessage Message, bool IsNew) Route(MessageKind kind, long pid, long from, long to, long mid, byte mtype,
        object? msg, string? attrs, long mtime)
    {
        var identity = (kind, pid, from, to, mid);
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
            messages.Add(message);
            routedIds[identity] = message;
            return (message, true);
        }
    }

    /// <summary>The routed messages that match, in routing order.</summary>
    public RoutedMessage[] Messages(Func<RoutedMessage, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (messagesGate)
        {
            return [.. messages.Where(match)];
        }
    }

    /// <summary>The message of that identity, none when it was never routed.</summary>
    public RoutedMessage? FindMessage(MessageKind kind, long pid, long from, long to, long mid)
    {
        lock (messagesGate)
        {
            return routedIds.GetValueOrDefault((kind, pid, from, to, mid));
        }
    }
}
