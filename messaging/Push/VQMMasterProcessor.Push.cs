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

    private Answer? PushMessage(long connId, string endpoint, Quest quest)
    {
        AnswerAtOnce(quest);
        if (questProcessor is not { } processor)
        {
            return null;
        }
        long from = quest.WantLong("from");
        long to = quest.WantLong("to");
        long mid = quest.WantLong("mid");
        if (duplicatedFilter.CheckP2PMessage(from, mid))
        {
            Dispatch(processor, PushKind.P2P, BuildVQMMessage(quest, from, to, mid));
        }
        return null;
    }

    private Answer? PushGroupMessage(long connId, string endpoint, Quest quest)
    {
        AnswerAtOnce(quest);
        if (questProcessor is not { } processor)
        {
            return null;
        }
        long groupId = quest.WantLong("gid");
        long from = quest.WantLong("from");
        long mid = quest.WantLong("mid");
        if (duplicatedFilter.CheckGroupMessage(groupId, from, mid))
        {
            Dispatch(processor, PushKind.Group, BuildVQMMessage(quest, from, groupId, mid));
        }
        return null;
    }

    private Answer? PushRoomMessage(long connId, string endpoint, Quest quest)
    {
        AnswerAtOnce(quest);
        if (questProcessor is not { } processor)
        {
            return null;
        }
        long from = quest.WantLong("from");
        long roomId = quest.WantLong("rid");
        long mid = quest.WantLong("mid");
        if (duplicatedFilter.CheckRoomMessage(roomId, from, mid))
        {
            Dispatch(processor, PushKind.Room, BuildVQMMessage(quest, from, roomId, mid));
        }
        return null;
    }

    private Answer? PushBroadcastMessage(long connId, string endpoint, Quest quest)
    {
        AnswerAtOnce(quest);
        if (questProcessor is not { } processor)
        {
            return null;
        }
        long from = quest.WantLong("from");
        long mid = quest.WantLong("mid");
        if (duplicatedFilter.CheckBroadcastMessage(from, mid))
        {
            Dispatch(processor, PushKind.Broadcast, BuildVQMMessage(quest, from, 0, mid));
        }
        return null;
    }

    private static void Dispatch(VQMQuestProcessor processor, PushKind kind, VQMMessage message)
    {
        switch (message.messageType)
        {
            case (byte)MessageType.Cmd:
                DispatchCmd(processor, kind, message);
                break;
            case (byte)MessageType.Chat:
                // A chat whose text could not be decoded is dropped.
                if (message.translatedInfo != null)
                {
                    DispatchChat(processor, kind, message);
                }
                break;
            case >= (byte)MessageType.ImageFile and <= (byte)MessageType.NormalFile:
                DispatchFile(processor, kind, message);
                break;
            default:
                DispatchOther(processor, kind, message);
                break;
        }
    }

    private static void DispatchChat(VQMQuestProcessor processor, PushKind kind, VQMMessage message)
    {
        switch (kind)
        {
            case PushKind.P2P: processor.PushChat(message); break;
            case PushKind.Group: processor.PushGroupChat(message); break;
            case PushKind.Room: processor.PushRoomChat(message); break;
            default: processor.PushBroadcastChat(message); break;
        }
    }

    private static void DispatchCmd(VQMQuestProcessor processor, PushKind kind, VQMMessage message)
    {
        switch (kind)
        {
            case PushKind.P2P: processor.PushCmd(message); break;
            case PushKind.Group: processor.PushGroupCmd(message); break;
            case PushKind.Room: processor.PushRoomCmd(message); break;
            default: processor.PushBroadcastCmd(message); break;
        }
    }

    private static void DispatchFile(VQMQuestProcessor processor, PushKind kind, VQMMessage message)
    {
        switch (kind)
        {
            case PushKind.P2P: processor.PushFile(message); break;
            case PushKind.Group: processor.PushGroupFile(message); break;
            case PushKind.Room: processor.PushRoomFile(message); break;
            default: processor.PushBroadcastFile(message); break;
        }
    }

    private static void DispatchOther(VQMQuestProcessor processor, PushKind kind, VQMMessage message)
    {
        switch (kind)
        {
            case PushKind.P2P: processor.PushMessage(message); break;
            case PushKind.Group: processor.PushGroupMessage(message); break;
            case PushKind.Room: processor.PushRoomMessage(message); break;
            default: processor.PushBroadcastMessage(message); break;
        }
    }
}
