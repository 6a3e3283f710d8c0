using com.zorv.common;
using com.zorv.proto;

namespace com.zorv.vqm;

// A received file message (types 40 to 50). The body, written by the service:
//   {"url":..,"size":..,"surl":..}   (surl for image files), other keys ignored.
// The attributes as the sender wrote them (FileAttributeWriter): {"vqm":{..},"custom":..}.
// Both come from the wire: a record quotes them cut to a prefix and the length.
internal static class FileMessageReader
{
    // Only these members are taken; the rest of each text is checked and read past, and "custom" stays text
    // until it is written back as the game's attributes. The indexes are the members' places in their sets.
    private static readonly JsonMemberSet bodyMembers = new("url", "size");
    private static readonly JsonMemberSet imageBodyMembers = new("url", "size", "surl");
    private static readonly JsonMemberSet attrMembers = new JsonMemberSet()
        .WithObject("vqm", new JsonMemberSet("type", "lang", "duration"))
        .WithText("custom");
    private const int URL = 0, SIZE = 1, SURL = 2;
    private const int VQM = 0, CUSTOM = 1;
    private const int TYPE = 0, LANG = 1, DURATION = 2;
    // Slots for the plain reader, enough for either set.
    private const int SLOTS = 5;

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
        Span<JsonPlainValue> slots = stackalloc JsonPlainValue[SLOTS];
        scoped JsonMemberView body;
        try
        {
            body = JsonMemberView.Read(message.stringMessage, image ? imageBodyMembers : bodyMembers, slots);
        }
        catch (JsonException e)
        {
            errorRecorder.TryRecord("Parse file msg error. Full msg: " + WireText.Quote(message.stringMessage), e);
            return;
        }
        var info = message.fileInfo ??= new FileInfo();
        if (body.TryGetValue(URL, out var url))
        {
            info.url = Text(url);
        }
        if (body.TryGetInt32(SIZE, out int size))
        {
            info.size = size;
        }
        else if (body.TryGetValue(SIZE, out var other))
        {
            info.size = PayloadConvert.ToInt32(other);
        }
        if (image && body.TryGetValue(SURL, out var surl))
        {
            info.surl = Text(surl);
        }
        message.stringMessage = null;
    }

    internal static void ReadAttrs(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        var text = message.attrs;
        Span<JsonPlainValue> slots = stackalloc JsonPlainValue[SLOTS];
        scoped JsonMemberView attrs;
        try
        {
            attrs = JsonMemberView.Read(text, attrMembers, slots);
        }
        catch (JsonException e)
        {
            errorRecorder.TryRecord("Parse file attrs error. Full attrs: " + WireText.Quote(text), e);
            return;
        }
        var info = message.fileInfo ??= new FileInfo();
        bool voice = attrs.TryGetObject(VQM, out var vqm);
        if (voice || attrs.TryGetValue(VQM, out _))
        {
            // Written by the sending player: a wrongly typed member costs the voice fields, not the message.
            try
            {
                if (!voice)
                {
                    attrs.TryGetValue(VQM, out var other);
                    throw new InvalidCastException("Cannot convert " + (other is null ? "null" : other.GetType().Name) + " to an object.");
                }
                ReadVoiceFields(vqm, info);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                errorRecorder.TryRecord("Parse file attrs error. Full attrs: " + WireText.Quote(text), e);
            }
        }
        Exception? failure = null;
        try
        {
            if (attrs.TryGetWrittenObject(CUSTOM, out var written))
            {
                message.attrs = written;
                return;
            }
        }
        catch (JsonException e)
        {
            failure = e;
        }
        if (!attrs.TryGetValue(CUSTOM, out var custom))
        {
            return;
        }
        if (custom is null)
        {
            message.attrs = Json.ToString(null);
            return;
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
    private static void ReadVoiceFields(JsonMemberView vqm, FileInfo info)
    {
        if (!vqm.TryGetValue(TYPE, out var type))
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
        var language = vqm.TryGetValue(LANG, out var lang) ? Text(lang) : null;
        int duration = 0;
        if (!vqm.TryGetInt32(DURATION, out duration) && vqm.TryGetValue(DURATION, out var ms))
        {
            duration = PayloadConvert.ToInt32(ms);
        }
        info.isVQMAudio = true;
        info.language = language;
        info.duration = duration;
    }

    // A text or null; any other value is refused.
    private static string? Text(object? value) =>
        value is null or string ? (string?)value : throw new InvalidCastException("Cannot convert " + value.GetType().Name + " to text.");
}
