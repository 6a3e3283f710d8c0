using com.zorv.common;
using com.zorv.proto;

namespace com.zorv.vqm;

// Turning a push into the message the game receives.
internal sealed partial class VQMMasterProcessor
{
    internal VQMMessage BuildVQMMessage(Quest quest, long fromUid, long toId, long messageId)
    {
        var message = new VQMMessage { fromUid = fromUid, toId = toId, messageId = messageId };
        message.messageType = quest.WantByte("mtype");
        message.attrs = quest.WantString("attrs");
        message.modifiedTime = quest.WantLong("mtime");
        switch (message.messageType)
        {
            case (byte)MessageType.Cmd:
                message.stringMessage = quest.WantString("msg");
                break;
            case (byte)MessageType.Chat:
                message.translatedInfo = ProcessChatMessage(quest);
                if (message.translatedInfo != null)
                {
                    var info = message.translatedInfo;
                    message.stringMessage = string.IsNullOrEmpty(info.targetText) ? info.sourceText : info.targetText;
                }
                break;
            case >= (byte)MessageType.ImageFile and <= (byte)MessageType.NormalFile:
                // The body becomes the file's data and is then cleared; an unreadable one stays, recorded.
                message.stringMessage = quest.WantString("msg");
                FileMessageReader.Read(message, errorRecorder);
                break;
            default:
                BuildMessageInfo(quest, message);
                break;
        }
        return message;
    }

    /// <summary>The translation data of a chat push; none, recorded, when "msg" is not a map of texts.</summary>
    internal TranslatedInfo? ProcessChatMessage(Quest quest)
    {
        object? body = quest.Want("msg");
        try
        {
            if (body is not Dictionary<object, object?> map)
            {
                throw new InvalidCastException("Chat body is not a map.");
            }
            return new TranslatedInfo
            {
                sourceLanguage = ChatText(map, "source"),
                targetLanguage = ChatText(map, "target"),
                sourceText = ChatText(map, "sourceText"),
                targetText = ChatText(map, "targetText"),
            };
        }
        catch (InvalidCastException e)
        {
            errorRecorder.TryRecord("ProcessChatMessage failed.", e);
            return null;
        }
    }

    // A missing key and a nil value both give the empty text.
    private static string ChatText(Dictionary<object, object?> map, string key) =>
        map.GetValueOrDefault(key) switch
        {
            null => "",
            string text => text,
            var other => throw new InvalidCastException("Chat value \"" + key + "\" is " + other.GetType().Name + ", not text."),
        };

    // A body of another type: bytes stay bytes, anything else must be text.
    private static void BuildMessageInfo(Quest quest, VQMMessage message)
    {
        object? body = quest.Want("msg");
        if (MessageBody.IsBinary(body))
        {
            message.binaryMessage = (byte[])body!;
        }
        else
        {
            message.stringMessage = body as string ?? throw new InvalidCastException("Message body is neither bytes nor text.");
        }
    }
}
