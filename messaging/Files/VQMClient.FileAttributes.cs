using System.Security.Cryptography;
using System.Text;
using com.zorv.common;
using com.zorv.proto;

namespace com.zorv.vqm;

// The two JSON texts of a file message. The attribute object, written by the sender:
//   {"vqm":{"type":"audiomsg","codec":..,"srate":16000,"lang":..,"duration":..,   (voice sends only)
//           "sign":"<32 hex>","filename":..,"ext":..},                            (the last two when set)
//    "custom":<the game's object, or its text, or "">}
// The body, written by the service: {"url":..,"size":..,"surl":..} (surl for image files), other keys ignored.
public partial class VQMClient
{
    private const string VOICE_TYPE = "audiomsg";

    /// <summary>The five voice members of the attributes, in order.</summary>
    internal static Dictionary<string, object?> BuildAudioMessageAttrs(VQMAudioData audioData) => new()
    {
        ["type"] = VOICE_TYPE,
        ["codec"] = audioData.CodecType,
        ["srate"] = audioData.Frequency,
        ["lang"] = audioData.Language,
        ["duration"] = audioData.Duration,
    };

    /// <summary>
    /// The attribute object of a send as JSON text, signed with MD5(hex(MD5(file)) ":" token). The record's
    /// voice map (made when it has none) receives the signature and the file name and extension; the
    /// extension defaults to the name's.
    /// </summary>
    internal static string BuildFileAttrs(SendFileInfo info)
    {
        var fileDigest = GetMD5(info.fileContent!, false);
        var own = info.vqmAttrs ??= [];
        own["sign"] = GetMD5(fileDigest + ":" + info.token, false);
        if (!string.IsNullOrEmpty(info.filename))
        {
            own["filename"] = info.filename;
            if (string.IsNullOrEmpty(info.fileExtension))
            {
                info.fileExtension = ExtraFileExtension(info.filename);
            }
        }
        if (!string.IsNullOrEmpty(info.fileExtension))
        {
            own["ext"] = info.fileExtension;
        }
        var outer = new Dictionary<string, object?> { ["vqm"] = own, ["custom"] = "" };
        if (string.IsNullOrEmpty(info.userAttrs))
        {
            return Json.ToString(outer);
        }
        try
        {
            outer["custom"] = Json.ParseObject(info.userAttrs);
            return Json.ToString(outer);
        }
        catch (JsonException)
        {
            // Not an object, or one too deep to nest one level further: the text goes as it is.
            outer["custom"] = info.userAttrs;
            return Json.ToString(outer);
        }
    }

    /// <summary>The hexadecimal MD5 digest of the bytes, two digits per byte in order.</summary>
    internal static string GetMD5(byte[] bytes, bool upper)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var digest = MD5.HashData(bytes);
        return upper ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest);
    }

    /// <summary>The digest of the text's ASCII bytes; a character outside 7-bit ASCII counts as "?".</summary>
    internal static string GetMD5(string text, bool upper) => GetMD5(Encoding.ASCII.GetBytes(text), upper);

    /// <summary>The text after the last "." of the name; none when it has no ".".</summary>
    internal static string? ExtraFileExtension(string filename)
    {
        var dot = filename.LastIndexOf('.');
        return dot < 0 ? null : filename[(dot + 1)..];
    }

    /// <summary>
    /// Reads a received file message (types 40 to 50): the body into a new <see cref="FileInfo"/>, then the
    /// attributes, whose game part replaces <see cref="BaseMessage.attrs"/>. A wrongly typed body value
    /// leaves here as its conversion error.
    /// </summary>
    internal static void BuildFileInfo(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        message.fileInfo = new FileInfo();
        ParseFileMessage(message, errorRecorder);
        ParseFileAttrs(message, errorRecorder);
    }

    internal static void ParseFileMessage(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        Dictionary<string, object?> body;
        try
        {
            body = Json.ParseObject(message.stringMessage);
        }
        catch (JsonException e)
        {
            errorRecorder?.RecordError("Parse file msg error. Full msg: " + message.stringMessage, e);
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
        if (message.messageType == (byte)MessageType.ImageFile && body.TryGetValue("surl", out var surl))
        {
            info.surl = Text(surl);
        }
        message.stringMessage = null;
    }

    internal static void ParseFileAttrs(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        var text = message.attrs;
        Dictionary<string, object?> attrs;
        try
        {
            attrs = Json.ParseObject(text);
        }
        catch (JsonException e)
        {
            errorRecorder?.RecordError("Parse file attrs error. Full attrs: " + text, e);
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
                errorRecorder?.RecordError("Parse file attrs error. Full attrs: " + text, e);
            }
        }
        if (!attrs.TryGetValue("custom", out var custom))
        {
            return;
        }
        Exception? failure = null;
        if (custom is null or Dictionary<string, object?>)
        {
            try
            {
                message.attrs = Json.ToString(custom);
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
        errorRecorder?.RecordError("Convert user attrs to string type for file attrs error. Full attrs: " + text, failure);
    }

    // All or nothing: the fields change only once every member present has read.
    private static void ReadVoiceFields(object? value, FileInfo info)
    {
        if (value is not Dictionary<string, object?> vqm)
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
        if (kind != VOICE_TYPE)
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
