using com.zorv.proto;

namespace com.zorv.vqm;

// The four push methods: answer at once, read the identity, drop a repeat, build the whole message, then
// hand it to the game by its type. A key that is missing or of the wrong kind raises out of the handler
// (the transport records it) before anything reaches the game.
internal sealed partial class VQMMasterProcessor
{
    private enum PushKind
    {
        P2P,
        Group,
        Room,
        Broadcast,
    }

    // The game's operation by kind (rows) and type (chat, command, file, any other).
    private static readonly Action<VQMQuestProcessor, VQMMessage>[][] operations =
    [
        [static (p, m) => p.PushChat(m), static (p, m) => p.PushCmd(m), static (p, m) => p.PushFile(m), static (p, m) => p.PushMessage(m)],
        [static (p, m) => p.PushGroupChat(m), static (p, m) => p.PushGroupCmd(m), static (p, m) => p.PushGroupFile(m), static (p, m) => p.PushGroupMessage(m)],
        [static (p, m) => p.PushRoomChat(m), static (p, m) => p.PushRoomCmd(m), static (p, m) => p.PushRoomFile(m), static (p, m) => p.PushRoomMessage(m)],
        [static (p, m) => p.PushBroadcastChat(m), static (p, m) => p.PushBroadcastCmd(m), static (p, m) => p.PushBroadcastFile(m), static (p, m) => p.PushBroadcastMessage(m)],
    ];

    private Answer? PushMessage(long connId, string endpoint, Quest quest) => Push(PushKind.P2P, quest);

    private Answer? PushGroupMessage(long connId, string endpoint, Quest quest) => Push(PushKind.Group, quest);

    private Answer? PushRoomMessage(long connId, string endpoint, Quest quest) => Push(PushKind.Room, quest);

    private Answer? PushBroadcastMessage(long connId, string endpoint, Quest quest) => Push(PushKind.Broadcast, quest);

    private Answer? Push(PushKind kind, Quest quest)
    {
        AnswerAtOnce(quest);
        if (questProcessor is not { } processor)
        {
            return null;
        }
        long from, target, mid;
        bool isNew;
        // Each kind reads its identity in its own key order.
        switch (kind)
        {
            case PushKind.P2P:
                from = quest.WantLong("from");
                target = quest.WantLong("to");
                mid = quest.WantLong("mid");
                isNew = duplicatedFilter.CheckP2PMessage(from, mid);
                break;
            case PushKind.Group:
                target = quest.WantLong("gid");
                from = quest.WantLong("from");
                mid = quest.WantLong("mid");
                isNew = duplicatedFilter.CheckGroupMessage(target, from, mid);
                break;
            case PushKind.Room:
                from = quest.WantLong("from");
                target = quest.WantLong("rid");
                mid = quest.WantLong("mid");
                isNew = duplicatedFilter.CheckRoomMessage(target, from, mid);
                break;
            default:
                from = quest.WantLong("from");
                target = 0;
                mid = quest.WantLong("mid");
                isNew = duplicatedFilter.CheckBroadcastMessage(from, mid);
                break;
        }
        if (isNew)
        {
            Dispatch(processor, kind, BuildVQMMessage(quest, from, target, mid));
        }
        return null;
    }

    private static void Dispatch(VQMQuestProcessor processor, PushKind kind, VQMMessage message)
    {
        int column;
        switch (message.messageType)
        {
            case (byte)MessageType.Chat:
                // A chat whose text could not be decoded is dropped.
                if (message.translatedInfo == null)
                {
                    return;
                }
                column = 0;
                break;
            case (byte)MessageType.Cmd:
                column = 1;
                break;
            case >= (byte)MessageType.ImageFile and <= (byte)MessageType.NormalFile:
                column = 2;
                break;
            default:
                column = 3;
                break;
        }
        operations[(int)kind][column](processor, message);
    }
}
