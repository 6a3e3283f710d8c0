namespace Zorv.Service.State;

/// <summary>A message that the service has routed and keeps for history, unread counts and single-message queries.</summary>
public sealed class RoutedMessage
{
    /// <summary>The history cursor: unique and increasing in routing order.</summary>
    public long Id { get; init; }

    public MessageKind Kind { get; init; }

    public long Pid { get; init; }

    public long From { get; init; }

    /// <summary>The peer user, group or room; 0 for a broadcast.</summary>
    public long To { get; init; }

    public long Mid { get; init; }

    public byte MType { get; init; }

    /// <summary>The body as sent: text, bytes or none.</summary>
    public object? Msg { get; init; }

    public string? Attrs { get; init; }

    /// <summary>Milliseconds since 1970 when the service routed it.</summary>
    public long MTime { get; init; }

    /// <summary>Deleted messages stay in history as deleted rows.</summary>
    public bool Deleted
    {
        get => Volatile.Read(ref deleted);
        set => Volatile.Write(ref deleted, value);
    }

    /// <summary>What the message is counted at against the bound on stored messages: its texts at two bytes a character.</summary>
    internal long StoredBytes => OVERHEAD_BYTES + MessageRouter.Size(Msg) * (Msg is string ? 2 : 1) + 2L * (Attrs?.Length ?? 0);

    /// <summary>Its place in the routing order while it is kept.</summary>
    internal LinkedListNode<RoutedMessage>? Node { get; set; }

    // The object, its identity entry and its places in the order and its conversation.
    private const int OVERHEAD_BYTES = 256;

    private bool deleted;
}

/// <summary>The four kinds of conversation, with the messaging model's numbers.</summary>
public enum MessageKind : byte
{
    P2P = 1,
    Group = 2,
    Room = 3,
    Broadcast = 4,
}
