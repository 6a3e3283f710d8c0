using com.zorv.common;
using com.zorv.proto;

namespace com.zorv.vqm;

// A received file message (types 40 to 50). The body, written by the service:
//   {"url":..,"size":..,"surl":..}   (surl for image files), other keys ignored.
// The attributes as the sender wrote them (FileAttributeWriter): {"vqm":{..},"custom":..}.
// Both come from the wire: a record quotes them cut to a prefix and the length.
internal static class FileMessageReader
{
    // Only these members are built; the rest of each text is checked and read past, and "custom" stays text
    // until it is written back as the game's attributes.
    private static readonly JsonMemberSet bodyMembers = new("url", "size");
    private static readonly JsonMemberSet imageBodyMembers = new("url", "size", "surl");
    private static readonly JsonMemberSet attrMembers = new JsonMemberSet()
        .WithObject("vqm", new JsonMemberSet("type", "lang", "duration"))
        .WithText("custom");

    /// <summary>
    /// Reads the body into a new <see cref="FileInfo"/>, then the attributes, whose game part replaces
    /// <see cref="BaseMessage.attrs"/>. A wrongly typed body value leaves here as its conversion error.
    /// </summary>
    internal static void Read(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        message.fileInfo = new FileInfo();
        ReadBody(message, errorRecorder);
        ReadAttrs(message, errorRecorder);
    }

    internal static void ReadBody(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        bool image = message.messageType == (byte)MessageType.ImageFile;
        JsonMembers body;
        try
        {
            body = Json.ParseMembers(message.stringMessage, image ? imageBodyMembers : bodyMembers);
        }
        catch (JsonException e)
        {
            errorRecorder.TryRecord("Parse file msg error. Full msg: " + WireText.Quote(message.stringMessage), e);
            return;
        }
        var info = message.fileInfo ??= new FileInfo();
        if (body.TryGetValue("url", out var url))
        {
            info.url = Text(url);
        }
        if (body.TryGetValue("size", out var size))
        {
            info.size = PayloadConvert.ToInt32(size);
        }
        if (image && body.TryGetValue("surl", out var surl))
        {
            info.surl = Text(surl);
        }
        message.stringMessage = null;
    }

    internal static void ReadAttrs(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        var text = message.attrs;
        JsonMembers attrs;
        try
        {
            attrs = Json.ParseMembers(text, attrMembers);
        }
        catch (JsonException e)
        {
            errorRecorder.TryRecord("Parse file attrs error. Full attrs: " + WireText.Quote(text), e);
            return;
        }
        var info = message.fileInfo ??= new FileInfo();
        if (attrs.TryGetValue("vqm", out var vqm))
        {
            // Written by the sending player: a wrongly typed member costs the voice fields, not the message.
            try
            {
                ReadVoiceFields(vqm, info);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                errorRecorder.TryRecord("Parse file attrs error. Full attrs: " + WireText.Quote(text), e);
            }
        }
        if (!attrs.TryGetValue("custom", out var custom))
        {
            return;
        }
        Exception? failure = null;
        if (custom is null or JsonObjectText)
        {
            try
            {
                message.attrs = custom is JsonObjectText written ? written.Written() : Json.ToString(null);
                return;
            }
            catch (JsonException e)
            {
                failure = e;
            }
        }
        if (custom is string game)
        {
            message.attrs = game;
            return;
        }
        failure ??= new InvalidCastException("Cannot convert " + custom!.GetType().Name + " to text.");
        errorRecorder.TryRecord("Convert user attrs to string type for file attrs error. Full attrs: " + WireText.Quote(text), failure);
    }

    // All or nothing: the fields change only once every member present has read.
    private static void ReadVoiceFields(object? value, FileInfo info)
    {
        if (value is not JsonMembers vqm)
        {
            throw new InvalidCastException("Cannot convert " + (value is null ? "null" : value.GetType().Name) + " to an object.");
        }
        if (!vqm.TryGetValue("type", out var type))
        {
            return;
        }
        if (type is not string kind)
        {
            throw new InvalidCastException("Cannot convert " + (type is null ? "null" : type.GetType().Name) + " to text.");
        }
        if (kind != FileAttributeWriter.VOICE_TYPE)
        {
            return;
        }
        var language = vqm.TryGetValue("lang", out var lang) ? Text(lang) : null;
        var duration = vqm.TryGetValue("duration", out var ms) ? PayloadConvert.ToInt32(ms) : 0;
        info.isVQMAudio = true;
        info.language = language;
        info.duration = duration;
    }

    // A text or null; any other value is refused.
    private static string? Text(object? value) =>
        value is null or string ? (string?)value : throw new InvalidCastException("Cannot convert " + value.GetType().Name + " to text.");
}
